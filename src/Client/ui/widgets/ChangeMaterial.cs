using Engine;
using Engine.Graphics;
using Engine.Lua;
using Engine.UI;

namespace Client.UI;

/// <summary>
/// Dissolves its object's image: <see cref="DissolveImage"/> draws it with a copy of
/// <see cref="dissolveMaterial"/> made for this image, whose "_Cutoff" runs from just under 1 down to 0 over the
/// given seconds of game time; then the script function is called once. <see cref="RevertImage"/> (also run
/// when enabled) restores <see cref="baseMaterial"/>.
/// </summary>
[ScriptFacing]
[DataComponent(Name = "ChangeMaterial")]
public sealed partial class ChangeMaterial : Behaviour
{
    /// <summary>The shader property id of "_Cutoff".</summary>
    [ScriptIgnore]
    public static readonly int _Cutoff = Shader.PropertyToID("_Cutoff");

    [NotData] public Material? baseMaterial;
    [NotData] public Material? dissolveMaterial;
    [ScriptIgnore, NotData] public Image? image;
    [ScriptIgnore, NotData] public float dissolveTime;
    [ScriptIgnore, NotData] public float totalTime;
    [ScriptIgnore, NotData] public LuaFunction? callBack;

    Material? _instance;
    Material? _instanceOf;
    bool _dissolving;

    /// <summary>Components are added to objects, not made by the scripts.</summary>
    [ScriptIgnore]
    public ChangeMaterial() { }

    /// <summary>Ends any dissolve and draws the image with the base material again.</summary>
    public void RevertImage()
    {
        dissolveTime = 0;
        _dissolving = false;
        Dissolve()?.SetFloat(_Cutoff, 1);
        if (image is not null && baseMaterial is not null) image.Material = baseMaterial;
    }

    /// <summary>
    /// Starts a dissolve of <paramref name="time"/> seconds that calls <paramref name="callback"/> at its end; a
    /// dissolve still running is replaced (its function is dropped, never called). A time of 0 or less ends at the
    /// next frame.
    /// </summary>
    public void DissolveImage(float time, LuaFunction? callback)
    {
        if (image is not null && Dissolve() is { } material) image.Material = material;
        callBack = callback;
        dissolveTime = totalTime = MathF.Max(0, time);
        _dissolving = true;
    }

    protected override void Awake() => image = SceneObject.GetComponent<Image>();

    protected override void OnEnable() => RevertImage();

    protected override void Update()
    {
        if (!_dissolving) return;
        dissolveTime = MathF.Max(0, dissolveTime - World.Current.Time.DeltaTime);
        Dissolve()?.SetFloat(_Cutoff, totalTime > 0 ? dissolveTime / totalTime : 0);
        if (dissolveTime > 0) return;
        _dissolving = false;
        var done = callBack;
        callBack = null;
        if (ScriptFunctions.IsLive(done)) done!.Call();
    }

    protected override void OnDestroy()
    {
        baseMaterial = dissolveMaterial = _instance = _instanceOf = null;
        image = null;
        callBack = null;
    }

    /// <summary>This image's own copy of the dissolve material (images sharing one must not share its cut-off).</summary>
    Material? Dissolve()
    {
        if (dissolveMaterial is null) return null;
        if (_instance is null || !ReferenceEquals(_instanceOf, dissolveMaterial))
        {
            _instance = new Material(dissolveMaterial) { Name = dissolveMaterial.Name + " (Instance)" };
            _instanceOf = dissolveMaterial;
        }
        return _instance;
    }
}
