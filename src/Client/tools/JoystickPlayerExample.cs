using System.Diagnostics.CodeAnalysis;
using System.Numerics;
using Client.Tools;
using Engine;
using Engine.Animation;
using Engine.Graphics;
using Engine.Physics;
using Engine.UI;

/// <summary>
/// A test character walked by an on-screen joystick in each physics step, along the joystick's direction turned
/// by the main camera's yaw, turning towards where it goes and playing "run001" while it moves and "idle001" once
/// when it stops.
/// </summary>
[DataComponent(Name = "JoystickPlayerExample")]
[SuppressMessage("Design", "CA1050", Justification = "Test scenes know the component by its bare type name; it stays outside any namespace.")]
[SuppressMessage("Naming", "CA1707", Justification = "The scene's field names are kept as the scenes store them.")]
public sealed partial class JoystickPlayerExample : Behaviour
{
    public float speed = 1f;
    public VariableJoystick? variableJoystick;
    CharacterController? controller;

    /// <summary>Set while the character moves; cleared by the step that stops it (which plays the idle animation).</summary>
    public bool checkPosition = true;
    CollisionFlags collisionFlags;
    public Animator? _bodyAnimator;
    public Animator? _leftWeaponAnimator;
    public Animator? _rightWeaponAnimator;

    protected override void Start() => controller = GetComponent<CharacterController>();

    protected override void FixedUpdate()
    {
        if (variableJoystick is null || !EngineObject.IsAlive(variableJoystick)) return;
        DoMove(CameraRelative.Direction(variableJoystick.Horizontal, variableJoystick.Vertical));
    }

    public void DoMove(Vector3 dir)
    {
        bool moving = dir.LengthSquared() > 0;
        if (moving) checkPosition = true;
        else if (!checkPosition) return;
        if (controller is not null && EngineObject.IsAlive(controller))
        {
            collisionFlags = controller.Move(dir * controller.StepOffset * speed);
            var flat = new Vector3(dir.X, 0, dir.Z);
            if (flat.LengthSquared() > 0)
                Transform.Forward = MathEx.RotateTowards(Transform.Forward, flat, Time.DeltaTime * controller.SlopeLimit, 0);
        }
        if (new Vector3(dir.X, 0, dir.Z).LengthSquared() == 0)
        {
            checkPosition = false;
            Play("idle001");
        }
        else Play("run001");
    }

    void Play(string state)
    {
        _bodyAnimator?.Play(state, 0);
        _leftWeaponAnimator?.Play(state, 0);
        _rightWeaponAnimator?.Play(state, 0);
    }
}
