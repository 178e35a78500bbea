/*
 * Checks when the two size watchers call back to Lua. Each test adds a watcher to an object,
 * changes the text or the rect, runs frames so the watcher can compare, and reads what the
 * callback recorded. TakeCalls empties the record, so an expected string covers only what happened
 * since the previous take, and an empty one means the watcher stayed silent.
 */
using Engine;
using Engine.UI;

namespace Client.Tests.UI;

/// <summary>TextChangeListener and ImageSizeChangeListener added and configured by a script.</summary>
public sealed class UISizeWatchTests : IDisposable
{
    readonly UIScreenWorld _ui = new();

    public void Dispose() => _ui.Dispose();

    [Fact]
    public void The_text_watch_reports_the_preferred_size_on_reset_and_on_a_height_change_and_ignores_width_while_height_is_watched()
    {
        UIScreenWorld.Run("""
            label = node(canvas, "Label", 0, 0, 120, 30)
            E.EngineObject.Destroy(label:GetComponent(E.Image))
            """);
        _ui.Frame();
        // Four trues mean both arguments were positive and arrived as height first, then width,
        // equal to the text's preferred sizes.
        UIScreenWorld.Run("""
            text = label:AddComponent(E.Text)
            text.Value = "one"
            watch = label:AddComponent(TextChangeListener)
            watch.OnChanged = function(h, w) record(h > 0, w > 0, h == text.PreferredHeight, w == text.PreferredWidth) end
            """);
        _ui.Frame();
        Assert.Equal("", UIScreenWorld.TakeCalls());

        UIScreenWorld.Run("watch.resetEnable = true");
        Assert.Equal("true true true true", UIScreenWorld.TakeCalls());
        Assert.Equal("true", UIScreenWorld.Run("return tostring(watch.resetEnable)"));

        // The new text is wider but no taller, and with both flags set the height decides, so
        // nothing is reported.
        UIScreenWorld.Run("watch.isCheckHeight = true watch.isCheckWidth = true text.Value = 'one two'");
        _ui.Frame();
        Assert.Equal("", UIScreenWorld.TakeCalls());
        UIScreenWorld.Run("text.Value = 'one two three four five six seven eight'");
        _ui.Frame();
        _ui.Frame();
        Assert.Equal("true true true true", UIScreenWorld.TakeCalls());

        // With the height check off the width counts, and the much shorter text triggers one
        // report.
        UIScreenWorld.Run("watch.isCheckHeight = false text.Value = 'x'");
        _ui.Frame();
        Assert.Equal("true true true true", UIScreenWorld.TakeCalls());
    }

    [Fact]
    public void The_size_watch_reports_old_and_new_size_once_creeping_changes_add_up_to_the_threshold()
    {
        UIScreenWorld.Run("""
            panel = node(canvas, "Panel", 0, 0, 1, 50)
            watch = panel:AddComponent(ImageSizeChangeListener)
            watch.OnChanged = function(old, new) record(string.format("%.6f %.6f", old.x, new.x)) end
            rect = panel:GetComponent(E.RectTransform)
            """);
        _ui.Frame();
        var rect = SceneObject.Find("Panel")!.GetComponent<RectTransform>()!;
        // Two steps add up to 0.000008 and stay silent; the third makes 0.000012 and is reported
        // with 1.000000 as the old size. The comparison is therefore with the last reported size,
        // not with the previous frame's.
        for (int i = 0; i < 2; i++)
        {
            rect.SizeDelta += new System.Numerics.Vector2(0.000004f, 0);
            _ui.Frame();
        }
        Assert.Equal("", UIScreenWorld.TakeCalls());
        rect.SizeDelta += new System.Numerics.Vector2(0.000004f, 0);
        _ui.Frame();
        Assert.Equal("1.000000 1.000012", UIScreenWorld.TakeCalls());

        UIScreenWorld.Run("rect.SizeDelta = Vector2.New(140, 50)");
        _ui.Frame();
        Assert.Equal("1.000012 140.000000", UIScreenWorld.TakeCalls());
    }
}
