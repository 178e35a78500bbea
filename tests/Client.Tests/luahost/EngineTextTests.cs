/*
 * Lays out text on a canvas from one Lua chunk and returns eight readings joined by " | ".
 * Canvas.ForceUpdateCanvases stands in for a frame: it has to be called after a change before the
 * vertices and the used font size are read. The same label is reused with new sizes and text, and
 * a second, very large text shares its font, so the steps depend on their order.
 */
namespace Client.Tests.LuaHost;

/// <summary>Texts and fonts built and read by a script through the generated KestraEngine bindings.</summary>
public sealed class EngineTextTests : IDisposable
{
    readonly LuaHostWorld _world = LuaHostWorld.StartedWithEngine();

    public void Dispose() => _world.Dispose();

    static string Run(string chunk) => LuaHostWorld.Eval(chunk);

    [Fact]
    public void A_script_lays_out_a_rich_cjk_text_wraps_it_and_fits_it()
    {
        Engine.Platform.Screen.SetSize(800, 600);
        Assert.Equal("48 | true | 20 | true | true | 3 | true | true",
            Run("""
                local canvasObject = E.SceneObject.New("Canvas")
                canvasObject:AddComponent(E.Canvas)
                local label = E.SceneObject.New("Label")
                label.Transform:SetParent(canvasObject.Transform, false)
                local rect = label:AddComponent(E.RectTransform)
                rect.SizeDelta = Vector2.New(400, 200)
                local font = E.Font.FromSystem("DejaVu Sans")
                local rebuilt = 0
                font:add_AtlasRebuilt(function() rebuilt = rebuilt + 1 end)
                local text = label:AddComponent(E.Text)
                text.Font = font
                text.FontSize = 20
                text.FontStyle = E.FontStyle.Bold
                text.Alignment = E.TextAnchor.MiddleCenter
                text.HorizontalOverflow = E.HorizontalWrapMode.Wrap
                text.VerticalOverflow = E.VerticalWrapMode.Overflow
                text.Value = "<color=#ff0000>Hello</color> 日本語\u{3000}テキスト"
                E.Canvas.ForceUpdateCanvases()

                local results = { tostring(#text.Vertices), tostring(text.MainTexture == font.Texture), tostring(text.FontSizeUsed) }
                local wide = text.PreferredHeight
                rect.SizeDelta = Vector2.New(60, 200)
                results[#results + 1] = tostring(text.PreferredHeight > wide)
                results[#results + 1] = tostring(text.PreferredWidth > 60)

                rect.SizeDelta = Vector2.New(60, 30)
                text.ResizeTextForBestFit = true
                text.ResizeTextMinSize = 2
                text.ResizeTextMaxSize = 40
                text.Value = "many many words"
                E.Canvas.ForceUpdateCanvases()
                results[#results + 1] = tostring(#text.Vertices / 4 - 10)

                local big = E.SceneObject.New("Big")
                big.Transform:SetParent(canvasObject.Transform, false)
                big:AddComponent(E.RectTransform).SizeDelta = Vector2.New(4000, 4000)
                local bigText = big:AddComponent(E.Text)
                bigText.Font = font
                bigText.FontSize = 300
                bigText.Value = "WXYZ"
                E.Canvas.ForceUpdateCanvases()
                results[#results + 1] = tostring(text.FontSizeUsed < 20)
                results[#results + 1] = tostring(rebuilt > 0)
                return table.concat(results, " | ")
                """));
    }
}
