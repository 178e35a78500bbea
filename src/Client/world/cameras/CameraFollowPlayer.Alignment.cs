using System.Numerics;
using Engine;

// The automatic alignment of the follow camera: a focus point that trails the followed object, and the yaw
// turned towards the direction the focus travels.
public sealed partial class CameraFollowPlayer
{
    readonly float minVerticalAngle = -45f;
    readonly float maxVerticalAngle = 45f;
    readonly float alignDelay = 5f;
    readonly float focusRadius = 5f;
    readonly float focusCentering = 0.5f;
    readonly float alignSmoothRange = 45f;
    // Nothing sets it: alignment starts alignDelay seconds after the start of the run.
    const float lastManualRotationTime = 0f;
    Vector3 focusPoint, previousFocusPoint;

    /// <summary>The heading in degrees of a normalised movement in the x-z plane (x, z): 0 along +z, growing towards +x.</summary>
    public static float GetAngle(Vector2 direction)
    {
        float angle = MathF.Acos(Math.Clamp(direction.Y, -1f, 1f)) * MathEx.Rad2Deg;
        return direction.X < 0f ? 360f - angle : angle;
    }

    /// <summary>The focus point follows the component's position, eased towards it and never farther than the focus radius.</summary>
    void UpdateFocusPoint()
    {
        previousFocusPoint = focusPoint;
        var target = Transform.Position;
        if (focusRadius > 0f)
        {
            float d = Vector3.Distance(target, focusPoint);
            float t = 1f;
            if (d > 0.01f && focusCentering > 0f) t = MathF.Pow(1f - focusCentering, Time.UnscaledDeltaTime);
            if (d > focusRadius) t = MathF.Min(t, focusRadius / d);
            t = Math.Clamp(t, 0f, 1f);
            focusPoint = target + (focusPoint - target) * t;
        }
        else focusPoint = target;
    }

    /// <summary>Turns the yaw towards the focus point's heading; true when it did.</summary>
    bool AutomaticRotation()
    {
        if (!autoRotation || Time.UnscaledTime - lastManualRotationTime < alignDelay) return false;
        var movement = new Vector2(focusPoint.X - previousFocusPoint.X, focusPoint.Z - previousFocusPoint.Z);
        float squared = movement.LengthSquared();
        if (squared < 0.0001f) return false;
        float heading = GetAngle(movement / MathF.Sqrt(squared));
        float delta = MathF.Abs(MathEx.DeltaAngle(m_YRotate, heading));
        float change = 50f * MathF.Min(Time.UnscaledDeltaTime, squared);
        if (delta < alignSmoothRange) change *= delta / alignSmoothRange;
        else if (180f - delta < alignSmoothRange) change *= (180f - delta) / alignSmoothRange;
        m_YRotate = MathEx.MoveTowardsAngle(m_YRotate, heading, change);
        return true;
    }
}
