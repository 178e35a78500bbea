using System.Diagnostics.CodeAnalysis;
using System.Numerics;
using Engine;
using Engine.Graphics;
using Engine.Physics;
using Engine.Platform;

/// <summary>
/// The orbit camera that follows the player's character: the main camera orbits the object carrying the
/// component at a distance, pitch and yaw, turned by one-finger swipes, zoomed by two-finger pinches, pulled in
/// front of obstacles by a box cast, and optionally re-aligned behind the direction of travel.
/// </summary>
[SuppressMessage("Design", "CA1050", Justification = "Scene code knows the component by its bare type name; it stays outside any namespace.")]
[SuppressMessage("Naming", "CA1707", Justification = "The scene's field names (m_followDistance...) are kept as the scenes store them.")]
[SuppressMessage("Usage", "CA2211", Justification = "canRotate is the process-wide switch other components write.")]
public sealed partial class CameraFollowPlayer : Behaviour
{
    /// <summary>Switch of the touch controls.</summary>
    public static bool canRotate = true;

    /// <summary>Base of <see cref="m_followPositionSpeed"/>.</summary>
    public static float DefaultPositionSpeed = 8f;

    // Not read.
    public static float DefaultXRotation = 40f, DefaultFollowDistance = 15f, DefaultYRotation, rotationSpeedX = 500f, rotationSpeedY = 400f;

    /// <summary>Switch of the per-frame camera work.</summary>
    public bool CanUpdate = true;

    /// <summary>The object followed (the component's own transform from start).</summary>
    public Transform? TargetTransform;

    /// <summary>Orbit distance, kept within <see cref="m_followMinDistance"/> and <see cref="m_followMaxDistance"/>.</summary>
    public float m_followDistance = 17f;
    public float m_followMinDistance = 6f;
    public float m_followMaxDistance = 17f;

    /// <summary>Pitch in degrees.</summary>
    public float m_XRotate = 40f;

    /// <summary>Yaw in degrees.</summary>
    public float m_YRotate;

    /// <summary>Height of the look point above the target.</summary>
    public float m_followHeight;

    /// <summary>The camera whose field of view is driven (the main camera from start).</summary>
    public Camera? camera;

    public float m_followRotationSpeed = 10f;
    public float m_followPositionSpeed = 8f;

    /// <summary>Easing rate of the field of view during the rotation step.</summary>
    public float m_followfieldSpeed = 2f;

    /// <summary>Field of view in degrees.</summary>
    public float m_FieldofView = 36f;

    /// <summary>Align the yaw with the direction of travel.</summary>
    public bool autoRotation;

    /// <summary>Keep the camera where it is and only look at the target.</summary>
    public bool lockCameraPosition;

    /// <summary>The camera's x position after the last update.</summary>
    public float lastX;

    // Not read.
    public int check = 3;

    /// <summary>What the box cast in front of the camera collides with (the scene's value; every layer by default).</summary>
    public LayerMask obstructionMask = LayerMask.Everything;

    Vector3 lookPosition;
    Quaternion targetRotation = Quaternion.Identity;
    float dis;
    Vector2 pinchReference0, pinchReference1;
    bool oneFinger;

    protected override void Start()
    {
        TargetTransform = Transform;
        camera = Camera.Main;
        m_followDistance = Math.Clamp(m_followDistance, m_followMinDistance, m_followMaxDistance);
        if (camera is null) return;
        var look = TargetTransform.Position + new Vector3(0f, 0.5f, 0f);
        var turn = MathEx.FromEulerDegrees(m_XRotate, m_YRotate, 0f);
        camera.Transform.Position = look - Vector3.Transform(Vector3.UnitZ, turn) * m_followDistance;
        camera.Transform.LookAt(TargetTransform.Position);
    }

    protected override void Update()
    {
        if (canRotate) TouchControls();
    }

    protected override void LateUpdate()
    {
        if (!CanUpdate || camera is null || camera.IsDestroyed) return;
        if (lockCameraPosition)
        {
            if (TargetTransform is not null) camera.Transform.LookAt(TargetTransform.Position);
        }
        else RotationStep();
        if (autoRotation) UpdateFocusPoint();
        if (AutomaticRotation()) ConstrainAngles();
        if (!lockCameraPosition) FollowStep();
        lastX = camera.Transform.Position.X;
    }

    /// <summary>The pitch clamped into its limits and the yaw brought into [0, 360) once.</summary>
    public void ConstrainAngles()
    {
        m_XRotate = Math.Clamp(m_XRotate, minVerticalAngle, maxVerticalAngle);
        if (m_YRotate < 0f) m_YRotate += 360f;
        else if (m_YRotate >= 360f) m_YRotate -= 360f;
    }

    /// <summary>Does nothing.</summary>
    public static void MouseControl() { }

    /// <summary>One finger turns the yaw with "Mouse X"; two fingers change the distance by how far they spread since the references.</summary>
    void TouchControls()
    {
        int touches = Input.TouchCount;
        if (touches == 1)
        {
            if (Input.GetTouch(0).Phase == TouchPhase.Moved)
            {
                float axis = Input.GetAxis("Mouse X");
                if (axis > 0.001f || axis < -0.001f)
                {
                    m_YRotate += axis * Time.UnscaledDeltaTime * 250f;
                    if (m_YRotate >= 360f) m_YRotate -= 360f;
                    else if (m_YRotate < 0f) m_YRotate += 360f;
                }
            }
            oneFinger = true;
        }
        else if (touches >= 2)
        {
            var first = Input.GetTouch(0);
            var second = Input.GetTouch(1);
            if (oneFinger)
            {
                pinchReference0 = first.Position;
                pinchReference1 = second.Position;
            }
            if (first.Phase == TouchPhase.Moved && second.Phase == TouchPhase.Moved)
            {
                m_followDistance += (Vector2.Distance(first.Position, second.Position) - Vector2.Distance(pinchReference0, pinchReference1)) * Time.DeltaTime;
                pinchReference0 = first.Position;
                pinchReference1 = second.Position;
                oneFinger = false;
            }
        }
    }

    /// <summary>The camera takes the rotation of the pitch and yaw and eases its field of view while the rotation speed is not 0.</summary>
    void RotationStep()
    {
        targetRotation = MathEx.FromEulerDegrees(m_XRotate, m_YRotate, 0f);
        float angle = MathEx.Angle(camera!.Transform.Rotation, targetRotation);
        if (angle == 0f) return;
        if (dis > 0f) m_followRotationSpeed = angle / dis * m_followPositionSpeed;
        if (m_followRotationSpeed == 0f) return;
        camera.Transform.Rotation = targetRotation;
        camera.FieldOfView = MathEx.Lerp(camera.FieldOfView, m_FieldofView, Math.Clamp(Time.DeltaTime * m_followfieldSpeed, 0f, 1f));
    }

    /// <summary>
    /// Puts the camera at the orbit distance behind the focus along its forward axis, pulled in to where a box the
    /// size of its near plane first meets an obstacle (raised 0.6 along the camera's up).
    /// </summary>
    void FollowStep()
    {
        var cam = camera!;
        cam.FieldOfView = m_FieldofView;
        m_followDistance = Math.Clamp(m_followDistance, m_followMinDistance, m_followMaxDistance);
        if (TargetTransform is null || TargetTransform.IsDestroyed) return;
        var focus = TargetTransform.Position + new Vector3(0f, m_followHeight, 0f);
        lookPosition = focus - cam.Transform.Forward * m_followDistance;

        float near = cam.NearClipPlane;
        var offset = Vector3.Transform(Vector3.UnitZ, targetRotation) * near;
        var castLine = lookPosition + offset - focus;
        float castDistance = castLine.Length();
        var castDirection = castLine / castDistance;
        float halfHeight = near * MathF.Tan(m_FieldofView * 0.008726646f);
        var halfExtents = new Vector3(halfHeight * cam.Aspect, halfHeight, 0f);
        if (Physics.BoxCast(focus, halfExtents, castDirection, out var hit, targetRotation, castDistance, obstructionMask))
            lookPosition = focus + castDirection * hit.Distance + Vector3.Transform(new Vector3(0f, 0.6f, 0f), targetRotation) - offset;

        dis = Vector3.Distance(cam.Transform.Position, lookPosition);
        if (dis == 0f) return;
        m_followPositionSpeed = DefaultPositionSpeed * MathF.Max(dis, 1f);
        cam.Transform.Position = lookPosition;
    }
}
