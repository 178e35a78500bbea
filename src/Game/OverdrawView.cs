using Client.Tools;
using Engine;
using Engine.Graphics;
using Engine.UI;
using Engine.UI.Immediate;

namespace Game;

/// <summary>
/// The developer switch for the view's overdraw: puts an <see cref="OverdrawReader"/> on the main camera and shows
/// its image as a heat map (dark blue for one layer through green to red at eight or more) with the meter's
/// figures at the top left; switching it off removes both.
/// </summary>
public sealed class OverdrawView : Behaviour, ICameraImageHandler
{
    const string HeatSource = """
        shader Game/OverdrawHeat
        property _SourceTex texture black
        --- common
        uniform sampler2D _SourceTex;
        --- pass Heat
        zwrite off
        ztest always
        cull off
        --- vertex
        out vec2 v_Uv;
        void main() { vec2 p = vec2((gl_VertexID << 1) & 2, gl_VertexID & 2); v_Uv = p; gl_Position = vec4(p * 2.0 - 1.0, 0.0, 1.0); }
        --- fragment
        in vec2 v_Uv;
        out vec4 o_Color;
        void main()
        {
            float layers = texture(_SourceTex, v_Uv).r * 64.0;
            float t = clamp((layers - 1.0) / 7.0, 0.0, 1.0);
            vec3 heat = vec3(t, 1.0 - abs(t * 2.0 - 1.0), 1.0 - t) * (layers > 0.5 ? 1.0 : 0.0);
            o_Color = vec4(heat, 1.0);
        }
        """;

    static Material? s_heat;
    GuiStyle? _style;

    public OverdrawReader? Reader { get; private set; }

    /// <summary>True while the main camera shows its overdraw.</summary>
    public static bool IsShown => Camera.Main?.GetComponent<OverdrawView>() is not null;

    /// <summary>Switches the view on the main camera on or off; true when it is on afterwards.</summary>
    public static bool Toggle()
    {
        var cam = Camera.Main;
        if (cam is null) return false;
        if (cam.GetComponent<OverdrawView>() is { } shown)
        {
            if (shown.Reader is not null) DestroyImmediate(shown.Reader);
            DestroyImmediate(shown);
            return false;
        }
        var reader = cam.SceneObject.AddComponent<OverdrawReader>();
        cam.SceneObject.AddComponent<OverdrawView>().Reader = reader;
        return true;
    }

    public void OnRenderImage(RenderTexture source, RenderTexture destination)
    {
        s_heat ??= new Material(Shader.FromSource(HeatSource));
        Blitter.Blit(source, destination, s_heat, 0);
    }

    protected override void Update()
    {
        if (Reader is null) return;
        _style ??= new GuiStyle { TextColor = Color.White, Background = new Color(0, 0, 0, 0.6f), Padding = 4, FontSize = 14 };
        World.Current.Gui.Box(new Rect(8, 8, 330, 24),
            $"Overdraw: average {Reader.avgOverDraw:F2}, maximum {Reader.maxOverDraw:F0} (F4)", _style);
    }
}
