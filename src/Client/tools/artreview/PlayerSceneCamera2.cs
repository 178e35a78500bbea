using System.Diagnostics.CodeAnalysis;
using System.Numerics;
using Engine;
using Engine.Animation;
using Engine.Graphics;
using Engine.Physics;
using Engine.Platform;
using Engine.UI;
using SkillEditorRunTime;

namespace ArtEditor;

/// <summary>
/// The art-review walker: moves the test character it sits on with a character controller from the keys or the
/// on-screen joystick, under gravity and with jumps, plays its idle, run, jump and fly states, and places a
/// third-person orbit camera behind it that a box cast pulls in front of obstacles (roofs shown transparent or
/// hidden are no obstacles). The review scene's buttons call its operations; its texts show the camera's angles,
/// height and distance.
/// </summary>
[DataComponent(Name = "ArtEditor.PlayerSceneCamera2")]
[SuppressMessage("Naming", "CA1707", Justification = "The review scene stores the fields under these names.")]
[SuppressMessage("Design", "CA1051", Justification = "The review scene sets the public fields directly.")]
public sealed partial class PlayerSceneCamera2 : Behaviour
{
    /// <summary>The walker's state; the animation follows it.</summary>
    [SuppressMessage("Design", "CA1034", Justification = "The review tools name the states as PlayerSceneCamera2.CharacterState.")]
    public enum CharacterState
    {
        None = 0,
        Idle = 1,
        Running = 2,
        Jumping = 3,
        Fly = 4,
    }

    const float Gravity = 9.8f;
    const float MinStepSquared = 1e-10f;

    /// <summary>The orbit camera that is placed (the main camera when left empty).</summary>
    public Camera? targetCamera;
    public string idleAnim = "idle001";
    public string runAnim = "run001";
    string jumpAnim = "jump001";
    string flyAnim = "fly001";
    Vector2 _W = new(0, 1), _S = new(0, -1), _D = new(1, 0), _A = new(-1, 0);
    Vector2 _WD = new(1, 1), _WA = new(-1, 1), _SD = new(1, -1), _SA = new(-1, -1);
    public float minScale = 3f;
    public float maxScale = 19f;
    public float scaleSpeed = 5f;
    float currentScale = 11f;
    CharacterController? controller;

    /// <summary>Movement factor: a step is the controller's step offset times this, a second.</summary>
    public float speed = 50f;
    Vector3 camera_offset_third = new(0, 0, -11);

    /// <summary>Refuse steps that leave the walkable terrain ("NETerrain").</summary>
    public bool checkPosition;
    float vertSpeed;
    Vector3 transPosition;

    // Keys Q and E turn it; no step of the camera reads it.
    float cameraRot;

    /// <summary>Suppresses the look-at swing that a zoom down to the minimum starts.</summary>
    public bool isBanPlayCameraAni;

    /// <summary>Height of the camera focus above the character's origin, without the extra 1.</summary>
    public float constHeight = 1f;

    /// <summary>Extra model height: lifts the body model and the focus.</summary>
    public float tempModelHeight;
    Vector3 camera_offset_lookAt = new(0, 0.6f, -3);
    // Restored by wake-up and the camera reset; a review scene may set them.
    [DataField] float cameraRot_default;
    [DataField] float constHeight_default = 1f;
    public Animator? _bodyAnimator;
    public Animator? _leftWeaponAnimator;
    public Animator? _rightWeaponAnimator;

    /// <summary>Written to the camera every frame (its orthographic size when orthographic).</summary>
    public float fieldofView = 30f;
    float rotationSpeed = 90f;
    float minVerticalAngle = -45f;
    float maxVerticalAngle = 45f;
    Vector2 orbitAngles = new(10, 0);
    Quaternion lookRotation = Quaternion.Identity;
    public float jumpHeight = 1f;
    CollisionFlags collisionFlags;
    bool bOtherPosition;

    /// <summary>Align the camera behind the running character.</summary>
    public bool autoRotation;
    float alignDelay = 5f;
    float focusRadius = 5f;
    float focusCentering = 0.5f;
    float alignSmoothRange = 45f;
    LayerMask obstructionMask = LayerMask.Everything;
    Vector3 focusPoint, previousFocusPoint;
    float lastManualRotationTime;
    bool isJump;

    /// <summary>The on-screen joystick (variable kind); its horizontal and vertical values lie in -1..1.</summary>
    public VariableJoystick? variableJoystick;
    public Text? fpsText;
    public Canvas? canvas;
    public string? childName;
    public Text? rotateXText;
    public Text? rotateYText;
    public Text? heightText;
    public Text? distanceText;
    public RectTransform? joystickArea;
    CharacterState _characterState = CharacterState.Idle;
    CharacterState _lastCharacterState = CharacterState.None;
    bool isLookAt;
    float deltaTime;
    float time = 1f;

    // Filled by the box cast; a few hits are plenty between the focus and the camera.
    readonly RaycastHit[] _hits = new RaycastHit[16];

    public float realHeight => constHeight + tempModelHeight;

    protected override void Awake()
    {
        int own = SceneObject.Layer;
        foreach (int layer in (ReadOnlySpan<int>)[LayerManager.Terrain, LayerManager.Default, LayerManager.NETerrain, LayerManager.Door1,
            LayerManager.Terrain_Door1, LayerManager.Door2, LayerManager.Terrain_Door2])
            Physics.IgnoreLayerCollision(own, layer, false);
        Physics.IgnoreLayerCollision(LayerManager.Housetop, own, true);

        if (!IsAlive(targetCamera)) targetCamera = Camera.Main;
        if (!IsAlive(_bodyAnimator)) _bodyAnimator = GetComponent<Animator>();
        controller = GetComponent<CharacterController>();

        focusPoint = Transform.Position;
        cameraRot = cameraRot_default;
        constHeight = constHeight_default;
        if (targetCamera is not null)
        {
            ResetLookRotation();
            if (targetCamera.FarClipPlane < 100f)
            {
                targetCamera.FarClipPlane = 2500f;
                targetCamera.CullingMask = LayerMask.Everything;
            }
            if (targetCamera.CullingMask.Value == 0) targetCamera.CullingMask = LayerMask.Everything;
        }
        PlayAnim(idleAnim);
    }

    protected override void Start()
    {
        if (!IsAlive(targetCamera)) targetCamera = Camera.Main;
        transPosition = Transform.Position;
        if (targetCamera is not null || Camera.Main is not null) currentScale = -camera_offset_third.Z;
    }

    protected override void Update()
    {
        if (tempModelHeight > 0f && _bodyAnimator is not null) _bodyAnimator.Transform.LocalPosition = new Vector3(0f, tempModelHeight, 0f);

        var joystick = GetJoyStickMoveDir();
        var move = KeyDirection() is { } key ? UtilsV2Rotate.RotateBaseCamera(key, targetCamera) : joystick;

        if (Input.GetKey(KeyCode.Q)) cameraRot += 3f;
        else if (Input.GetKey(KeyCode.E)) cameraRot -= 3f;
        else if (Input.GetKey(KeyCode.C)) ResetCamera();

        if (!bOtherPosition) Walk(move);

        var camera = CurrentCamera;
        if (camera is not null)
        {
            if (camera.Orthographic) camera.OrthographicSize = fieldofView;
            else camera.FieldOfView = fieldofView;
        }

        if (!WheelZoom()) return;
        LookAtStep();
        RefreshCameraArgs();
        UpdateAnimation();
    }

    protected override void LateUpdate()
    {
        if (autoRotation) FollowFocus();
        if (!isLookAt && !TouchRotation()) AutomaticAlignment();
        orbitAngles.X = Math.Clamp(orbitAngles.X, minVerticalAngle, maxVerticalAngle);
        if (orbitAngles.Y < 0f) orbitAngles.Y += 360f;
        else if (orbitAngles.Y >= 360f) orbitAngles.Y -= 360f;
        lookRotation = MathEx.FromEulerDegrees(orbitAngles.X, orbitAngles.Y, 0f);
        UpdateCamera();
    }

    /// <summary>The joystick's direction turned by the main camera's yaw, in the ground plane; zero without a joystick.</summary>
    public Vector3 GetJoyStickMoveDir()
    {
        if (!IsAlive(variableJoystick)) return Vector3.Zero;
        float h = variableJoystick!.Horizontal, v = variableJoystick.Vertical;
        float yaw = (Camera.Main?.Transform.EulerAngles.Y ?? 0f) * MathEx.Deg2Rad;
        float c = MathF.Cos(yaw), s = MathF.Sin(yaw);
        return new Vector3(c * h + s * v, 0f, c * v - s * h);
    }

    /// <summary>
    /// One movement step along <paramref name="dir"/>: its ground part normalised and scaled by the controller's
    /// step offset, <see cref="speed"/> and the frame time, its height (the vertical speed) scaled by the frame
    /// time; then the character turns towards the ground part by at most the frame time times the slope limit
    /// (as radians). With <see cref="checkPosition"/> a step that ends off the walkable terrain is dropped.
    /// </summary>
    public void DoMove(Vector3 dir)
    {
        if (controller is null || controller.IsDestroyed) return;
        float dt = Time.DeltaTime;
        var ground = new Vector3(dir.X, 0f, dir.Z);
        float length = ground.Length();
        var n = length > 1e-5f ? ground / length : Vector3.Zero;
        var d = n * (controller.StepOffset * speed * dt) + new Vector3(0f, dir.Y * dt, 0f);
        if (checkPosition && !IsWalkable(Transform.Position + d)) return;
        collisionFlags = controller.Move(d);
        if (length > 1e-5f) Transform.Forward = RotateTowards(Transform.Forward, ground, dt * controller.SlopeLimit);
    }

    Camera? CurrentCamera => IsAlive(targetCamera) ? targetCamera : Camera.Main;

    /// <summary>The held keys' direction, the first match winning; null when none is held.</summary>
    Vector2? KeyDirection()
    {
        bool a = Input.GetKey(KeyCode.A), d = Input.GetKey(KeyCode.D);
        if (Input.GetKey(KeyCode.W) || Input.GetKey(KeyCode.UpArrow)) return a ? _WA : d ? _WD : _W;
        if (Input.GetKey(KeyCode.S) || Input.GetKey(KeyCode.DownArrow)) return a ? _SA : d ? _SD : _S;
        if (a || Input.GetKey(KeyCode.LeftArrow)) return _A;
        if (d || Input.GetKey(KeyCode.RightArrow)) return _D;
        return null;
    }

    /// <summary>Key R, gravity, jumps and the step of one frame on foot.</summary>
    void Walk(Vector3 move)
    {
        if (Input.GetKey(KeyCode.R))
        {
            Transform.Position = transPosition;
            vertSpeed = 0f;
        }
        if ((collisionFlags & CollisionFlags.Below) != 0)
        {
            vertSpeed = 0f;
            if (_characterState == CharacterState.Jumping) _characterState = CharacterState.Idle;
        }
        else vertSpeed -= Gravity * Time.DeltaTime;

        if (Input.GetButtonDown("Jump")) StartJump();
        if (isJump)
        {
            StartJump();
            isJump = false;
        }

        var step = new Vector3(move.X, move.Y + vertSpeed, move.Z);
        if (step.LengthSquared() >= MinStepSquared)
        {
            DoMove(step);
            if (_characterState != CharacterState.Jumping) _characterState = CharacterState.Running;
        }
        else if (_characterState != CharacterState.Jumping) _characterState = CharacterState.Idle;
    }

    void StartJump()
    {
        _characterState = CharacterState.Jumping;
        vertSpeed = MathF.Sqrt(jumpHeight * 2f * Gravity);
    }

    /// <summary>The scroll-wheel zoom; false when the frame ends here (zoomed to the minimum with the swing banned).</summary>
    bool WheelZoom()
    {
        float axis = Input.GetAxis("Mouse ScrollWheel");
        if (axis == 0f || isLookAt) return true;
        currentScale = Math.Clamp(currentScale - axis * scaleSpeed, minScale, maxScale);
        if (currentScale <= minScale)
        {
            if (isBanPlayCameraAni) return false;
            isLookAt = true;
        }
        else if (axis < 0f) camera_offset_third.Y = MathF.Max(0f, camera_offset_third.Y + axis);
        camera_offset_third.Z = -currentScale;
        return true;
    }

    void UpdateAnimation()
    {
        if (_bodyAnimator is null || _characterState == _lastCharacterState) return;
        _lastCharacterState = _characterState;
        switch (_characterState)
        {
            case CharacterState.Idle: PlayAnim(idleAnim); break;
            case CharacterState.Jumping: PlayAnim(jumpAnim); break;
            case CharacterState.Running: PlayAnim(runAnim); break;
        }
    }

    /// <summary>Starts the state at once on layer 0 of each animator that is set.</summary>
    void PlayAnim(string name)
    {
        if (IsAlive(_bodyAnimator)) _bodyAnimator!.Play(name, 0);
        if (IsAlive(_leftWeaponAnimator)) _leftWeaponAnimator!.Play(name, 0);
        if (IsAlive(_rightWeaponAnimator)) _rightWeaponAnimator!.Play(name, 0);
    }

    /// <summary>Whether a ray from high above straight down meets the "NETerrain" layer under the point.</summary>
    static bool IsWalkable(Vector3 point) =>
        Physics.Raycast(new Vector3(point.X, 10000f, point.Z), -Vector3.UnitY, out _, 1000000f, 1 << LayerManager.NETerrain);

    /// <summary><paramref name="current"/> turned towards <paramref name="target"/> by at most <paramref name="maxRadians"/>, its length kept.</summary>
    static Vector3 RotateTowards(Vector3 current, Vector3 target, float maxRadians)
    {
        float currentLength = current.Length();
        if (currentLength < 1e-6f) return target;
        var from = current / currentLength;
        var to = Vector3.Normalize(target);
        float angle = MathF.Acos(Math.Clamp(Vector3.Dot(from, to), -1f, 1f));
        if (angle <= maxRadians || angle < 1e-6f) return to * currentLength;
        var axis = Vector3.Cross(from, to);
        axis = axis.LengthSquared() > 1e-12f ? Vector3.Normalize(axis) : Vector3.UnitY;
        return Vector3.Transform(from, Quaternion.CreateFromAxisAngle(axis, maxRadians)) * currentLength;
    }
}
