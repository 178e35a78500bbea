using Engine.UI.Immediate;

namespace Engine.Sequencer;

/// <summary>
/// The immediate-mode panel a clip or group draws its editor into: rows of <see cref="RowHeight"/> points stacked
/// from the top of <see cref="Area"/>, one control each, drawn with the world's GUI in the frame they are asked for.
/// </summary>
public sealed class CutsceneEditorPanel(ImmediateGui gui, Rect area, float rowHeight = 28f)
{
    int _row;

    public Rect Area { get; } = area;

    public float RowHeight { get; } = rowHeight;

    /// <summary>Rows used so far in this drawing.</summary>
    public int RowCount => _row;

    /// <summary>The rectangle of row <paramref name="row"/> (GUI points, top-left origin).</summary>
    public Rect RowRect(int row) => new(Area.X, Area.Y + row * RowHeight, Area.Width, RowHeight - 2f);

    /// <summary>A text row; a label of several lines takes a row for each.</summary>
    public void Label(string text)
    {
        int lines = 1;
        foreach (char c in text) if (c == '\n') lines++;
        var first = RowRect(_row);
        gui.Label(new Rect(first.X, first.Y, first.Width, lines * RowHeight - 2f), text);
        _row += lines;
    }

    /// <summary>A button row: true in the frame it is clicked.</summary>
    public bool Button(string text) => gui.Button(RowRect(_row++), text);
}
