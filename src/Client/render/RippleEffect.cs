using System.Diagnostics.CodeAnalysis;
using Engine;
using Engine.Graphics;
using Engine.Lua;

/// <summary>
/// The water-ripple simulation's textures and where it looks: <see cref="rippleCamera"/> looks straight down on
/// the water area, <see cref="rendererMesh"/> is the water surface shown with the ripples. While enabled it is
/// <see cref="instance"/> and holds four <see cref="TextureSize"/> square textures of its own (the temporary pool reclaims its textures at the end of each frame): the
/// 8-bit interaction mask and three 32-bit float height fields.
/// </summary>
[ScriptFacing]
[SuppressMessage("Design", "CA1050", Justification = "Scene data and scripts know the component by its bare type name.")]
[SuppressMessage("Design", "CA1001", Justification = "The textures are released when the component is disabled or destroyed.")]
public sealed class RippleEffect : Behaviour
{
    public Camera? rippleCamera;
    public Renderer? rendererMesh;
    public int TextureSize = 128;

    [ScriptIgnore] public RenderTexture? waterRippleRT;
    [ScriptIgnore] public RenderTexture? CurrRT;
    [ScriptIgnore] public RenderTexture? PrevRT;
    [ScriptIgnore] public RenderTexture? TempRT;

    /// <summary>The component in use, or null.</summary>
    public static RippleEffect? instance { get; private set; }

    /// <summary>Counts the times this component took new textures, so a pass holding older ones knows to take these.</summary>
    [ScriptIgnore]
    public int TextureGeneration { get; private set; }

    protected override void OnEnable()
    {
        instance = this;
        int size = Math.Max(1, TextureSize);
        waterRippleRT = new RenderTexture(size, size, 0, RenderTextureFormat.R8, "waterRippleRT");
        CurrRT = new RenderTexture(size, size, 0, RenderTextureFormat.R32F, "CurrRT");
        PrevRT = new RenderTexture(size, size, 0, RenderTextureFormat.R32F, "PrevRT");
        TempRT = new RenderTexture(size, size, 0, RenderTextureFormat.R32F, "TempRT");
        TextureGeneration++;
    }

    protected override void OnDisable()
    {
        if (ReferenceEquals(instance, this)) instance = null;
        waterRippleRT?.Dispose();
        CurrRT?.Dispose();
        PrevRT?.Dispose();
        TempRT?.Dispose();
        waterRippleRT = CurrRT = PrevRT = TempRT = null;
    }
}
