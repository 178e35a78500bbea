using System.Globalization;
using System.Numerics;
using Engine;
using Engine.Physics;
using Engine.Platform;

namespace ArtEditor;

/// <summary>The walker's orbit camera: placement with the box cast, the look-at swing, touch rotation, alignment, stances and readouts.</summary>
public sealed partial class PlayerSceneCamera2
{
    /// <summary>Half the camera's near plane: y from the field of view, x by the aspect ratio.</summary>
    Vector3 CameraHalfExtends
    {
        get
        {
            if (targetCamera is null) return Vector3.Zero;
            float y = targetCamera.NearClipPlane * MathF.Tan(targetCamera.FieldOfView * 0.5f * MathEx.Deg2Rad);
            return new Vector3(y * targetCamera.Aspect, y, 0f);
        }
    }

    /// <summary>
    /// Puts the camera behind the focus (the character's position raised by <see cref="realHeight"/> and 1) at the
    /// orbit offset, or in front of the first obstacle the near-plane box meets on the way there. F1 and F2 pick
    /// the normal and the fight stance first.
    /// </summary>
    public void UpdateCamera()
    {
        if (Input.GetKeyDown(KeyCode.F1)) SetNormalCamera();
        if (Input.GetKeyDown(KeyCode.F2)) SetFightCamera();

        var camera = CurrentCamera;
        if (camera is null) return;
        var focus = Transform.Position + new Vector3(0f, constHeight + tempModelHeight + 1f, 0f);
        var look = Vector3.Transform(Vector3.UnitZ, lookRotation);
        var lookPosition = focus + Vector3.Transform(camera_offset_third, lookRotation);

        float near = targetCamera?.NearClipPlane ?? camera.NearClipPlane;
        var castLine = lookPosition + look * near - focus;
        float castDistance = castLine.Length();
        var position = lookPosition;
        if (castDistance > 0f)
        {
            var castDirection = castLine / castDistance;
            var half = CameraHalfExtends;
            float? hit = NearestObstacle(focus, new Vector3(half.X, half.Y, 0f), castDirection, castDistance);
            if (hit is null && orbitAngles.X < 0f) hit = orbitAngles.X + maxScale + 3f;
            if (hit is { } h) position = focus + castDirection * h + Vector3.Transform(new Vector3(0f, 0.6f, 0f), lookRotation) - look * near;
        }
        camera.Transform.Position = position;
        camera.Transform.Forward = focus - lookPosition;
    }

    /// <summary>Refreshes the four readouts, one decimal place each.</summary>
    public void RefreshCameraArgs()
    {
        var main = Engine.Graphics.Camera.Main;
        if (main is not null)
        {
            var euler = main.Transform.EulerAngles;
            SetText(rotateXText, euler.X);
            SetText(rotateYText, euler.Y);
        }
        SetText(heightText, constHeight + tempModelHeight);
        SetText(distanceText, currentScale);
    }

    public void SetNormalCamera() => Stance(11f, 1f, 20f, 20f);

    public void ResetNormalCamera()
    {
        ResetCamera();
        Stance(11f, 1f, -15f, 60f);
    }

    public void SetFightCamera() => Stance(13f, 1f, 30f, 30f);

    public void SetFightCamera2() => Stance(13f, 1f, 20f, 20f);

    /// <summary>One step further out, up to <see cref="maxScale"/>.</summary>
    public void AddFollowDis()
    {
        if (currentScale >= maxScale) return;
        currentScale += 1f;
        camera_offset_third.Z = -currentScale;
        LookAtStep();
        RefreshCameraArgs();
    }

    /// <summary>One step closer, down to <see cref="minScale"/>.</summary>
    public void SubFollowDis()
    {
        if (currentScale <= minScale) return;
        currentScale -= 1f;
        camera_offset_third.Z = -currentScale;
        LookAtStep();
        RefreshCameraArgs();
    }

    void Stance(float scale, float height, float minPitch, float maxPitch)
    {
        currentScale = scale;
        constHeight = height;
        minVerticalAngle = minPitch;
        maxVerticalAngle = maxPitch;
        camera_offset_third.Z = -currentScale;
        LookAtStep();
        RefreshCameraArgs();
    }

    /// <summary>Key C and <see cref="ResetNormalCamera"/>: the defaults and an orbit of pitch 10, yaw 0.</summary>
    void ResetCamera()
    {
        cameraRot = cameraRot_default;
        constHeight = constHeight_default;
        orbitAngles = new Vector2(10f, 0f);
        ResetLookRotation();
    }

    /// <summary>The camera's local rotation from the orbit angles, and the look rotation read back from it.</summary>
    void ResetLookRotation()
    {
        if (targetCamera is null) return;
        targetCamera.Transform.LocalRotation = MathEx.FromEulerDegrees(orbitAngles.X, orbitAngles.Y, 0f);
        lookRotation = targetCamera.Transform.LocalRotation;
    }

    /// <summary>
    /// One step of the look-at swing, which turns the camera round to the character's front and brings it close
    /// over <see cref="time"/> seconds.
    /// </summary>
    void LookAtStep()
    {
        if (!isLookAt) return;
        float dt = Time.DeltaTime;
        deltaTime += dt;
        if (deltaTime > time)
        {
            deltaTime = 0f;
            isLookAt = false;
            return;
        }
        if (targetCamera is null) return;
        float t = 5f * dt;
        var front = MathEx.LookRotation(-Transform.Forward, Vector3.UnitY);
        lookRotation = Quaternion.Slerp(lookRotation, front, Math.Clamp(t, 0f, 1f));
        var euler = MathEx.ToEulerDegrees(lookRotation);
        // The yaw is kept in 0..360; the pitch as a signed angle, so a camera below the horizon is not clamped to the top.
        orbitAngles = new Vector2(MathEx.DeltaAngle(0f, euler.X), euler.Y);
        camera_offset_third = Vector3.Lerp(camera_offset_third, camera_offset_lookAt, Math.Clamp(t, 0f, 1f));
    }

    /// <summary>The focus point following the character loosely (for the alignment only).</summary>
    void FollowFocus()
    {
        previousFocusPoint = focusPoint;
        var p = Transform.Position;
        if (focusRadius <= 0f)
        {
            focusPoint = p;
            return;
        }
        float dist = Vector3.Distance(p, focusPoint);
        float t = 1f;
        if (dist > 0.01f && focusCentering > 0f) t = MathF.Pow(1f - focusCentering, Time.UnscaledDeltaTime);
        if (dist > focusRadius) t = MathF.Min(t, focusRadius / dist);
        focusPoint = p + (focusPoint - p) * Math.Clamp(t, 0f, 1f);
    }

    /// <summary>A one-finger drag turns the orbit (not while the joystick is held); whether it turned.</summary>
    bool TouchRotation()
    {
        if (Input.TouchCount != 1 || GetJoyStickMoveDir().LengthSquared() >= MinStepSquared) return false;
        if (Input.GetTouch(0).Phase != TouchPhase.Moved) return false;
        float mx = Input.GetAxis("Mouse X"), my = Input.GetAxis("Mouse Y");
        if (MathF.Abs(mx) <= 0.001f && MathF.Abs(my) <= 0.001f) return false;
        float r = rotationSpeed * Time.UnscaledDeltaTime * 5f;
        orbitAngles.X -= my * r;
        orbitAngles.Y += mx * r;
        lastManualRotationTime = Time.UnscaledTime;
        return true;
    }

    /// <summary>Turns the yaw towards the running character's heading a while after the last drag; whether it ran.</summary>
    bool AutomaticAlignment()
    {
        if (!autoRotation || _characterState != CharacterState.Running || Time.UnscaledTime - lastManualRotationTime < alignDelay) return false;
        var movement = new Vector2(focusPoint.X - previousFocusPoint.X, focusPoint.Z - previousFocusPoint.Z);
        float moved = movement.LengthSquared();
        if (moved < 0.0001f) return false;
        var heading = movement / MathF.Sqrt(moved);
        float angle = MathF.Acos(Math.Clamp(heading.Y, -1f, 1f)) * MathEx.Rad2Deg;
        if (heading.X < 0f) angle = 360f - angle;
        float delta = MathF.Abs(MathEx.DeltaAngle(orbitAngles.Y, angle));
        float step = rotationSpeed * MathF.Min(Time.UnscaledDeltaTime, moved) * delta / alignSmoothRange;
        orbitAngles.Y = MathEx.MoveTowardsAngle(orbitAngles.Y, angle, step);
        return true;
    }

    /// <summary>The distance to the nearest hit of the box cast that counts as an obstacle, or null: roofs that are not shown as obstacles are passed through.</summary>
    float? NearestObstacle(Vector3 origin, Vector3 halfExtents, Vector3 direction, float distance)
    {
        int count = Physics.BoxCastNonAlloc(origin, halfExtents, direction, _hits, lookRotation, distance, obstructionMask);
        float? nearest = null;
        for (int i = 0; i < count; i++)
        {
            var hit = _hits[i];
            // The walker's own capsule reaches up to the focus; it is never in the camera's way.
            if (hit.Collider is null || hit.Collider.Transform.IsChildOf(Transform)) continue;
            if (hit.Collider.GetComponent<HouseTop>() is { showType: not HouseTop.ShowType.Occlusion }) continue;
            if (nearest is null || hit.Distance < nearest) nearest = hit.Distance;
        }
        return nearest;
    }

    static void SetText(Engine.UI.Text? text, float value)
    {
        if (IsAlive(text)) text!.Value = value.ToString("F1", CultureInfo.InvariantCulture);
    }
}
