using System.Diagnostics.CodeAnalysis;
using Engine;
using Engine.Graphics;
using Engine.Lua;

/// <summary>
/// The water-ripple simulation's textures and where it looks: <see cref="rippleCamera"/> looks straight down on
/// the water area, <see cref="rendererMesh"/> is the water surface shown with the ripples. While enabled it is
/// <see cref="instance"/> and holds four <see cref="TextureSize"/> square textures from the temporary pool: the
/// 8-bit interaction mask and three 32-bit float height fields.
/// </summary>
[ScriptFacing]
[SuppressMessage("Design", "CA1050", Justification = "Scene data and scripts know the component by its bare type name.")]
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
        waterRippleRT = RenderTexture.GetTemporary(new RenderTextureDescriptor(size, size, RenderTextureFormat.R8, 0));
        CurrRT = RenderTexture.GetTemporary(new RenderTextureDescriptor(size, size, RenderTextureFormat.R32F, 0));
        PrevRT = RenderTexture.GetTemporary(new RenderTextureDescriptor(size, size, RenderTextureFormat.R32F, 0));
        TempRT = RenderTexture.GetTemporary(new RenderTextureDescriptor(size, size, RenderTextureFormat.R32F, 0));
        TextureGeneration++;
    }

    protected override void OnDisable()
    {
        if (ReferenceEquals(instance, this)) instance = null;
        RenderTexture.ReleaseTemporary(waterRippleRT);
        RenderTexture.ReleaseTemporary(CurrRT);
        RenderTexture.ReleaseTemporary(PrevRT);
        RenderTexture.ReleaseTemporary(TempRT);
        waterRippleRT = CurrRT = PrevRT = TempRT = null;
    }
}
