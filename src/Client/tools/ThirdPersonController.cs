/*
 * Awake collects the model's and the character's components, then each Update turns input into a
 * direction, runs one of two movement steps and plays the clip for the resulting state. The
 * useNavMesh flag picks the step every frame, and each step disables the other's mover so that the
 * two don't both drive the transform. The steps share the last heading and the character state,
 * which carry over between frames. Without a usable model the component disables itself.
 */
using System.Diagnostics.CodeAnalysis;
using System.Numerics;
using Engine;
using Engine.Animation;
using Engine.Graphics;
using Engine.Navigation;
using Engine.Physics;
using Engine.Platform;
using Engine.UI;

/// <summary>
/// A test character walked from the keyboard axes or an on-screen joystick along the main camera's flattened
/// view, either by its character controller (with gravity and jumps) or by its navigation agent (which also
/// walks to a clicked point on the terrain layers), playing "idle001" and "run001" on its model. Riding, the
/// model sits on the horse's "seat_01" and the horse's animator plays along.
/// </summary>
[DataComponent(Name = "ThirdPersonController")]
[SuppressMessage("Design", "CA1050", Justification = "Test scenes know the component by its bare type name; it stays outside any namespace.")]
[SuppressMessage("Naming", "CA1707", Justification = "The scene's field names are kept as the scenes store them.")]
public sealed partial class ThirdPersonController : Behaviour
{
    /// <summary>How the character moves.</summary>
    [SuppressMessage("Design", "CA1034", Justification = "Scene data names the states as ThirdPersonController.CharacterState.")]
    public enum CharacterState
    {
        Idle = 0,
        Running = 1,
        Jumping = 2,
    }

    /// <summary>The visual model (required).</summary>
    public SceneObject? model;
    readonly string idleAnim = "idle001";
    readonly string runAnim = "run001";

    LegacyAnimation? _animation;
    Animator? _animator;
    CharacterController? _controller;
    NavMeshAgent? _agent;
    Animator? _horseAnimator;

    /// <summary>
    /// The last walking direction, of unit length once there has been input; it is kept when input
    /// stops, so the character goes on facing that way.
    /// </summary>
    Vector3 moveDir;
    int moveSpeed;
    float verticalSpeed;
    /// <summary>
    /// What the controller's last Move touched; the next frame reads it to decide whether the
    /// character is grounded.
    /// </summary>
    CollisionFlags collisionFlags;
    Vector3 originPoint;

    public int runSpeed = 5;
    public float jumpHeight = 1f;
    public float gravity = 9.8f;
    public bool canJump = true;
    public bool useNavMesh;
    public bool isHorse;
    public SceneObject? horse;
    public VariableJoystick? variableJoystick;

    internal CharacterState _characterState;

    static readonly int[] s_walkLayers = [LayerManager.Terrain, LayerManager.Default, LayerManager.NETerrain, LayerManager.Door1,
        LayerManager.Terrain_Door1, LayerManager.Door2, LayerManager.Terrain_Door2];

    protected override void Awake()
    {
        int own = SceneObject.Layer;
        // Layers with a negative number are skipped; for the others, collisions with the
        // character's own layer are switched on.
        foreach (int layer in s_walkLayers)
            if (layer >= 0) Physics.IgnoreLayerCollision(own, layer, false);
        if (model is null || model.IsDestroyed)
        {
            Log.Warning($"ThirdPersonController: '{SceneObject.Name}' has no model; disabled");
            Enabled = false;
            return;
        }
        _animation = model.GetComponent<LegacyAnimation>();
        _animator = model.GetComponent<Animator>();
        if (horse is not null && isHorse)
        {
            if (horse.Transform.Find("seat_01") is { } seat)
            {
                model.Transform.SetParent(seat, false);
                model.Transform.LocalEulerAngles = new Vector3(90, 0, 0);
            }
            _horseAnimator = horse.GetComponent<Animator>();
        }
        _controller = GetComponent<CharacterController>();
        _agent = GetComponent<NavMeshAgent>();
        moveDir = Transform.Forward;
        originPoint = Transform.Position;
        // Just a warning, because PlayState falls back to the Animator when there is no legacy
        // animation.
        if (_animation is null) Log.Warning("Animation is null!");
    }

    protected override void Update()
    {
        float dt = Time.DeltaTime;
        if (Input.GetKeyDown(KeyCode.R))
        {
            Transform.Position = originPoint;
            // The agent is moved as well, and its destination is set to the same point, so that it
            // doesn't walk off again towards an earlier click.
            if (_agent is { Enabled: true })
            {
                _agent.Warp(originPoint);
                _agent.SetDestination(originPoint);
            }
        }
        var direction = InputDirection(out bool hasInput);
        if (useNavMesh) NavigationStep(direction, hasInput, dt);
        else ControllerStep(direction, hasInput, dt);
        PlayState();
    }

    /// <summary>f × v + r × h with f the main camera's flattened view and r its right.</summary>
    Vector3 InputDirection(out bool hasInput)
    {
        float v, h;
        if (variableJoystick is not null && EngineObject.IsAlive(variableJoystick))
        {
            v = variableJoystick.Vertical;
            h = variableJoystick.Horizontal;
            // Turning the camera is blocked while the joystick is pushed, and allowed again once
            // both axes are zero.
            CameraFollowPlayer.canRotate = v == 0 && h == 0;
        }
        else
        {
            v = Input.GetAxisRaw("Vertical");
            h = Input.GetAxisRaw("Horizontal");
        }
        var f = Camera.Main is { } cam ? cam.Transform.Forward : Vector3.UnitZ;
        f.Y = 0;
        // A camera looking straight up or down has no flat direction; zero is used instead of
        // normalizing to NaN, and the input then counts as none.
        f = f.LengthSquared() > 1e-12f ? Vector3.Normalize(f) : Vector3.Zero;
        // Turns f a quarter about the up axis: (0, 0, 1) gives (1, 0, 0), so v = 1 and h = 1 yield
        // (1, 0, 1). The result isn't normalized here; both steps do that before using it.
        var r = new Vector3(f.Z, 0, -f.X);
        var direction = f * v + r * h;
        hasInput = direction.LengthSquared() > 1e-10f;
        return direction;
    }

    void NavigationStep(Vector3 direction, bool hasInput, float dt)
    {
        if (_controller is not null) _controller.Enabled = false;
        if (_agent is null) return;
        _agent.Enabled = true;
        if (hasInput)
        {
            moveDir = Vector3.Normalize(direction);
            moveSpeed = runSpeed;
            _agent.Move(moveDir * runSpeed * dt);
            Transform.Rotation = MathEx.LookRotation(moveDir, Vector3.UnitY);
            // Direct input cancels a clicked target: the destination becomes the spot just
            // reached, so the agent has nowhere left to go when the keys are released.
            _agent.SetDestination(Transform.Position);
            _characterState = CharacterState.Running;
        }
        else if (Input.GetMouseButtonDown(0) && Camera.Main is { } cam)
        {
            int mask = LayerManager.GetLayerMask([LayerManager.Terrain, LayerManager.Terrain_Door1, LayerManager.Terrain_Door2]);
            // A click that hits no terrain within 1000 units leaves the current destination as it
            // is.
            if (Physics.Raycast(cam.ScreenPointToRay(Input.MousePosition), out var hit, 1000f, mask)) _agent.SetDestination(hit.Point);
        }
        // Running lasts until the destination is within 0.00001 units. During direct input the two
        // points can coincide, so Idle also requires that there is no input.
        if (Vector3.DistanceSquared(_agent.Destination, Transform.Position) >= 1e-10f) _characterState = CharacterState.Running;
        else if (!hasInput) _characterState = CharacterState.Idle;
    }

    void ControllerStep(Vector3 direction, bool hasInput, float dt)
    {
        if (_agent is not null) _agent.Enabled = false;
        if (_controller is null) return;
        _controller.Enabled = true;
        moveSpeed = 0;
        if (hasInput)
        {
            moveDir = Vector3.Normalize(direction);
            moveSpeed = runSpeed;
        }
        // Before the first Move the flags are empty, so the character starts as airborne. In the
        // air the state isn't touched, which lets Jumping last until ground is reported below.
        bool grounded = (collisionFlags & CollisionFlags.Below) != 0;
        if (grounded) _characterState = hasInput ? CharacterState.Running : CharacterState.Idle;
        if (grounded) verticalSpeed = 0;
        else verticalSpeed -= gravity * dt;
        if (Input.GetButtonDown("Jump") && canJump)
        {
            _characterState = CharacterState.Jumping;
            // The launch speed that reaches jumpHeight under gravity: with 1 and 9.8 it is the
            // root of 19.6, about 4.43 units a second. It is set after the grounded reset above,
            // which would otherwise clear it.
            verticalSpeed = MathF.Sqrt(jumpHeight * 2 * gravity);
        }
        // Walking and falling go into a single Move, so the returned flags cover both.
        collisionFlags = _controller.Move((moveDir * moveSpeed + new Vector3(0, verticalSpeed, 0)) * dt);
        Transform.Rotation = MathEx.LookRotation(moveDir, Vector3.UnitY);
    }

    void PlayState()
    {
        // Jumping maps to no clip, so whatever was playing carries on during the jump.
        string? name = _characterState switch
        {
            CharacterState.Idle => idleAnim,
            CharacterState.Running => runAnim,
            _ => null,
        };
        if (name is null) return;
        if (_animation is not null) _animation.CrossFade(name);
        else if (_animator is not null)
        {
            _animator.CrossFade(name, 0);
            // The horse is animated along with the model's Animator; a model with a legacy
            // animation takes the branch above and leaves the horse alone.
            _horseAnimator?.CrossFade(name, 0);
        }
    }
}
