/*
 * Shows the interaction driver's state as text, rebuilt from nothing in each LateUpdate.
 * BuildLines reads the static driver instance and fills the shared line list, tagging each line
 * with a group number; Draw then walks that list and boxes each run of lines that share a
 * non-negative group. BuildLines has to run before Draw, and can be called alone to refresh Lines
 * without drawing.
 */
using System.Diagnostics.CodeAnalysis;
using System.Globalization;
using Engine;
using Engine.UI.Immediate;

/// <summary>An overlay of the interaction driver's records, drawn with the immediate-mode GUI (labels only, no map image).</summary>
[SuppressMessage("Design", "CA1050", Justification = "Scene data knows the component by its bare type name; it stays outside any namespace.")]
public sealed class InteractionDebugger : Behaviour
{
    const float LineHeight = 18f;

    readonly List<(string Text, int Group)> _lines = [];

    /// <summary>The overlay's lines as drawn last, each with its record's group (-1 outside any box).</summary>
    public IReadOnlyList<(string Text, int Group)> Lines => _lines;

    protected override void LateUpdate()
    {
        BuildLines();
        Draw();
    }

    /// <summary>The lines of the overlay for the driver's current state.</summary>
    public void BuildLines()
    {
        _lines.Clear();
        var driver = InteractionEntryPoint.Instance;
        if (driver is null)
        {
            _lines.Add(("Interaction is not initialized", -1));
            return;
        }
        _lines.Add((driver.Cameras.Count.ToString(CultureInfo.InvariantCulture) + " cameras have interaction enabled", -1));
        int group = 0;
        foreach (var record in driver.Cameras.Values)
        {
            // Skipped before group is raised, so the numbers stay consecutive; the camera count
            // above still includes this record.
            if (record.RenderCamera.IsDestroyed) continue;
            _lines.Add((record.RenderCamera.Name, group));
            _lines.Add(("Bounds: " + record.Zone.Bounds.ToString(), group));
            // A record without a renderer is listed with 0 draw calls.
            var calls = record.Renderer?.DrawCallsInOrder ?? [];
            _lines.Add(("Draw Calls: " + calls.Count.ToString(CultureInfo.InvariantCulture), group));
            foreach (var d in calls)
                _lines.Add(("    - " + (d.Mesh?.Name ?? "") + ": " + d.MatricesLength.ToString(CultureInfo.InvariantCulture) + " instances", group));
            var map = record.Camera.RenderTexture;
            if (!map.IsDisposed)
            {
                _lines.Add(("Resolution: " + map.Width.ToString(CultureInfo.InvariantCulture) + "x" + map.Height.ToString(CultureInfo.InvariantCulture), group));
                _lines.Add(("Render Target", group));
            }
            group++;
        }
    }

    void Draw()
    {
        float y = 4f;
        int open = -1;
        float boxTop = 0f;
        for (int i = 0; i < _lines.Count; i++)
        {
            var (text, group) = _lines[i];
            // Groups -1, 0, 0, 1 put the header at y 4 and open a box at 22; the change to 1 at y
            // 58 closes it with height 36.
            if (group != open)
            {
                if (open >= 0) Gui.Box(new Rect(4f, boxTop, 420f, y - boxTop));
                open = group;
                boxTop = y;
            }
            Gui.Label(new Rect(8f, y, 412f, LineHeight), text);
            y += LineHeight;
        }
        // The loop closes a box only when the group changes, so the last one is closed here.
        if (open >= 0) Gui.Box(new Rect(4f, boxTop, 420f, y - boxTop));
    }
}
