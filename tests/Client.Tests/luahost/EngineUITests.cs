/*
 * Runs Lua chunks against the engine's UI types and compares what the scripts read back with
 * numbers worked out by hand. A world held in a field is started before each test and disposed
 * after it, and the static Run helper evaluates its chunk in that running world, so the helper
 * only works while the field is alive. A chunk builds scene objects, forces a canvas update to get
 * layout and meshes computed, then joins its readings into one string with bars between them. That
 * string is compared in C#, so a mismatch shows which reading moved.
 */
using Client.LuaHost;
using Engine;
using Engine.UI;

namespace Client.Tests.LuaHost;

/// <summary>Canvases, rectangles and images built and read by a script through the generated KestraEngine bindings.</summary>
public sealed class EngineUITests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance of the class for each test, so each one gets its own started
    /// world and leaves nothing in the scene for the next.
    /// </summary>
    readonly LuaHostWorld _world = LuaHostWorld.StartedWithEngine();

    public void Dispose() => _world.Dispose();

    static string Run(string chunk) => LuaHostWorld.Eval(chunk);

    [Fact]
    public void A_script_builds_a_scaled_canvas_with_a_sliced_image_and_reads_its_layout_and_batches()
    {
        // The size has to be fixed before the canvas is laid out, because the first two expected
        // readings, 800x600 and 400 300, are derived from it.
        Engine.Platform.Screen.SetSize(800, 600);
        // A fresh name per run means the script's SortingLayer.Add cannot meet a layer that was
        // registered earlier under the same name.
        string layer = "script-ui-" + Guid.NewGuid().ToString("N");
        // The world corner is in screen pixels, while the panel, stretched over a canvas of scale
        // 2, measures 800/2 by 600/2. A sliced image with a border on all four sides is nine quads
        // of four vertices, hence 36. Each graphic was rebuilt once. The 0.5 is the vertex alpha
        // of 1 times the group's 0.5, multiplied in the script. The later 0 is RebuildCount minus
        // 1: a second forced update with nothing changed must not rebuild the image. The last
        // batch must be the one that removes the mask.
        Assert.Equal("800x600 | 400 300 | 36 | 1 1 | 4 false | 0.5 | true false | " + layer + " 3 | 0 | true",
            Run($$"""
                local canvasObject = E.SceneObject.New("Canvas")
                local canvas = canvasObject:AddComponent(E.Canvas)
                canvas.RenderMode = E.RenderMode.ScreenSpaceOverlay
                canvas.ScaleFactor = 2
                E.SortingLayer.Add("{{layer}}")
                canvas.SortingLayerName = "{{layer}}"
                canvas.SortingOrder = 3

                local panel = E.SceneObject.New("Panel")
                panel.Transform:SetParent(canvasObject.Transform, false)
                local rect = panel:AddComponent(E.RectTransform)
                rect.AnchorMin = Vector2.New(0, 0)
                rect.AnchorMax = Vector2.New(1, 1)
                rect.SizeDelta = Vector2.New(0, 0)
                local group = panel:AddComponent(E.CanvasGroup)
                group.Alpha = 0.5

                local texture = E.Texture2D.New(16, 16)
                local image = panel:AddComponent(E.Image)
                image.Sprite = E.Sprite.Create(texture, Vector4.New(4, 4, 4, 4), 100)
                image.Type = E.ImageType.Sliced
                image.Color = Color.New(1, 0, 0, 1)

                local raw = E.SceneObject.New("Raw")
                raw.Transform:SetParent(panel.Transform, false)
                local rawImage = raw:AddComponent(E.RawImage)
                rawImage.Texture = E.Texture2D.New(8, 8)
                raw:AddComponent(E.RectMask)
                local masked = E.SceneObject.New("Masked")
                masked.Transform:SetParent(canvasObject.Transform, false)
                masked:AddComponent(E.Image)
                masked:AddComponent(E.Mask).ShowMaskGraphic = false
                E.Canvas.ForceUpdateCanvases()

                local size = canvas.RectTransform.Size
                local panelSize = rect.Size
                local corners = rect.WorldCorners
                local results = {
                  string.format("%dx%d", corners[2].x, corners[2].y),
                  string.format("%d %d", panelSize.x, panelSize.y),
                  tostring(#image.Vertices),
                  image.RebuildCount .. " " .. rawImage.RebuildCount,
                  canvas.BatchCount .. " " .. tostring(canvas.Batches[0].Clipped),
                  tostring(image.Vertices[0].Color.a * group.Alpha),
                  tostring(rect:ContainsScreenPoint(Vector2.New(10, 10), nil)) .. " " .. tostring(image.Canvas == nil),
                  canvas.SortingLayerName .. " " .. canvas.SortingOrder,
                }
                E.Canvas.ForceUpdateCanvases()
                image.FillCenter = true
                results[#results + 1] = tostring(image.RebuildCount - 1)
                local last = canvas.Batches[canvas.BatchCount - 1]
                results[#results + 1] = tostring(last.Kind == E.CanvasBatchKind.MaskRemove)
                return table.concat(results, " | ")
                """));
        // The same canvas is looked up from C#, which shows that the script's assignments reached
        // the engine object and not just a script-side copy.
        var canvas = Assert.Single(Engine.World.Current.UI.Canvases);
        Assert.Equal(2f, canvas.ScaleFactor);
    }

    [Fact]
    public void A_script_lays_out_a_column_that_fits_its_content()
    {
        // The column is as wide as its widest row, max(30, 60) = 60, and as high as 5 + 20 + 10 +
        // 20 + 5 = 60 from padding, rows and spacing. The first row prefers 30 but is widened to
        // the column's 60. Its position is read at its centre, x = 60/2 = 30 and y = -(5 + 20/2) =
        // -15, so the script's offsets of -30 and +10 leave 0 and -5.
        Assert.Equal("60 60 | 60 20 | 0 -5 | 60",
            Run("""
                local canvasObject = E.SceneObject.New("Canvas")
                canvasObject:AddComponent(E.Canvas)
                local column = E.SceneObject.New("Column")
                column.Transform:SetParent(canvasObject.Transform, false)
                local rect = column:AddComponent(E.RectTransform)
                local group = column:AddComponent(E.VerticalLayoutGroup)
                group.Spacing = 10
                group.Padding = Vector4.New(0, 0, 5, 5)
                local fitter = column:AddComponent(E.ContentSizeFitter)
                fitter.HorizontalFit = E.FitMode.PreferredSize
                fitter.VerticalFit = E.FitMode.PreferredSize
                local rows = {}
                for i = 1, 2 do
                  local row = E.SceneObject.New("Row" .. i)
                  row.Transform:SetParent(column.Transform, false)
                  row:AddComponent(E.RectTransform)
                  local element = row:AddComponent(E.LayoutElement)
                  element.PreferredWidth = 30 * i
                  element.PreferredHeight = 20
                  rows[i] = row:GetComponent(E.RectTransform)
                end
                E.Canvas.ForceUpdateCanvases()
                local first = rows[1]
                return table.concat({
                  rect.Size.x .. " " .. rect.Size.y,
                  first.Size.x .. " " .. first.Size.y,
                  first.AnchoredPosition.x - 30 .. " " .. first.AnchoredPosition.y + 10,
                  tostring(E.LayoutUtility.GetPreferredWidth(rect)),
                }, " | ")
                """));
    }

    [Fact]
    public void Setting_an_unknown_sorting_layer_from_a_script_raises_an_error_naming_the_layers()
    {
        // ThrowsAny accepts derived exception types too, so the test depends on the message and
        // not on which exception carries the script error out.
        var error = Assert.ThrowsAny<Exception>(() => Run("""
            local canvas = E.SceneObject.New("Canvas"):AddComponent(E.Canvas)
            canvas.SortingLayerName = "nowhere"
            """));
        Assert.Contains("There is no sorting layer 'nowhere'", error.Message);
        // Default is never mentioned in the chunk, so finding it proves that the message lists the
        // layers that do exist.
        Assert.Contains("Default", error.Message);
    }
}
