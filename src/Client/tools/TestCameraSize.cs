/*
 * Start copies the camera's distance, pitch and field of view into the sliders, and from then on
 * the sliders lead: each Update writes their values back, so a change made directly on the camera
 * is overwritten wherever a slider is assigned. The buttons just store a slider value or a walking
 * direction, which Update then applies. A direction is held after its click until another click
 * changes it.
 */
using System.Diagnostics.CodeAnalysis;
using System.Globalization;
using System.Numerics;
using Engine;
using Engine.Animation;
using Engine.Physics;
using Engine.UI;

/// <summary>
/// Sliders of a test scene that tune the follow camera's distance, pitch and field of view (each shown beside
/// its slider), and buttons that walk the test character with its character controller.
/// </summary>
[DataComponent(Name = "TestCameraSize")]
[SuppressMessage("Design", "CA1050", Justification = "Test scenes know the component by its bare type name; it stays outside any namespace.")]
[SuppressMessage("Naming", "CA1707", Justification = "The scene's field and button names are kept as the scenes store them.")]
public sealed partial class TestCameraSize : Behaviour
{
    public Slider? distance_silder;
    public Slider? xrate_silder;
    public Slider? fieldView_silder;
    public Text? distance_value;
    public Text? xrate_value;
    public Text? fieldView_value;
    public CameraFollowPlayer? target;
    public CharacterController? controller;
    public Vector3 move;
    public LegacyAnimation? animation;

    protected override void Start()
    {
        if (target is null) return;
        if (distance_silder is not null) distance_silder.Value = target.m_followDistance;
        if (xrate_silder is not null) xrate_silder.Value = target.m_XRotate;
        if (fieldView_silder is not null) fieldView_silder.Value = target.m_FieldofView;
    }

    protected override void Update()
    {
        Show(distance_silder, distance_value);
        Show(xrate_silder, xrate_value);
        Show(fieldView_silder, fieldView_value);
        if (target is not null)
        {
            if (distance_silder is not null) target.m_followDistance = distance_silder.Value;
            if (xrate_silder is not null) target.m_XRotate = xrate_silder.Value;
            if (fieldView_silder is not null) target.m_FieldofView = fieldView_silder.Value;
        }
        // The squared length is compared, so a move shorter than 0.00001 counts as standing still;
        // this also keeps a zero vector out of Normalize below, which would give NaN.
        if (move.LengthSquared() < 1e-10f)
        {
            animation?.CrossFade("idle001");
            return;
        }
        if (controller is not null)
        {
            // Normalizing keeps diagonals at 5 units a second: (1, 0, 1) becomes about (0.71, 0,
            // 0.71).
            controller.Move(Vector3.Normalize(move) * Time.DeltaTime * 5);
            controller.Transform.Forward = move;
        }
        animation?.CrossFade("run001");
    }

    /// <summary>Adds <paramref name="value"/> to the slider of <paramref name="type"/>: 3 distance, 2 pitch, 1 field of view; other types do nothing.</summary>
    public void ChangeDistance(int type, int value)
    {
        var slider = type switch
        {
            3 => distance_silder,
            2 => xrate_silder,
            1 => fieldView_silder,
            _ => null,
        };
        // The label and the camera follow at the next Update, which reads the slider again.
        if (slider is not null) slider.Value += value;
    }

    public void AddDistance(int type) => ChangeDistance(type, 1);

    public void DelDistance(int type) => ChangeDistance(type, -1);

    /// <summary>
    /// Each direction button sets one axis and leaves the other, so W then D walks diagonally,
    /// while S after W reverses Z.
    /// </summary>
    public void W_Click() => move.Z = 1;

    public void A_Click() => move.X = -1;

    public void S_Click() => move.Z = -1;

    public void D_Click() => move.X = 1;

    public void Stop_Click() => move = Vector3.Zero;

    static void Show(Slider? slider, Text? text)
    {
        if (slider is not null && text is not null) text.Value = slider.Value.ToString(CultureInfo.InvariantCulture);
    }
}
