/*
 * Draws the log page in immediate mode: each pass draws the controls and at once acts on presses,
 * so there are no separate event handlers. The tool bar changes the filter switches and search
 * text, the list asks History for the entries that pass them and sets selectedLog, and the trace
 * pane shows that entry. Scroll positions and the split trace text are kept between passes.
 * LogConsoleStyles supplies the looks, with row styles computed once and then picked by index.
 */
using System.Globalization;
using Client.Shell;
using Engine;
using Engine.UI;
using Engine.UI.Immediate;

namespace Client.Tools;

/// <summary>The log list page: tool bar, list of entries and the selected entry's stack trace.</summary>
public sealed partial class LogConsole
{
    LogConsoleStyles? _styles;
    float _listScroll, _traceScroll;
    /// <summary>
    /// Starts true so that the list opens at its newest entry.
    /// </summary>
    bool _followNewest = true;
    /// <summary>
    /// The entry _traceLines was split from; while it is still the selected one, the split is
    /// reused.
    /// </summary>
    LogEntry? _traceOf;
    string[] _traceLines = [];
    string? _traceText;
    int _traceFrom;

    /// <summary>
    /// Made on first use because the constructor reads the current skin and measures text.
    /// </summary>
    LogConsoleStyles Styles => _styles ??= new LogConsoleStyles();

    static ImmediateGui Gui => World.Current.Gui;

    /// <summary>Clear, collapse, the three group filters with their counts, info, copy, the search field and close.</summary>
    void DrawToolbar()
    {
        var st = Styles;
        var h = History;
        Gui.Box(toolbarRect, "", st.Background);
        float bw = 2 * size.X, bh = 2 * size.Y, x = toolbarRect.X;
        // Hands out the next button slot and moves x on, so the order of the calls is the order
        // from left to right.
        Rect Next()
        {
            var r = new Rect(x, toolbarRect.Y, bw, bh);
            x += bw;
            return r;
        }

        if (Gui.Button(Next(), "Clear", st.Bar))
        {
            h.Clear();
            // The selection is dropped too, or the trace pane would go on showing an entry that
            // has left the list.
            selectedLog = null;
        }
        bool changed = false;
        // The non-short-circuit |= matters: Switch also draws its button, so with || the buttons
        // after a pressed one would be missing for that pass.
        changed |= Switch(Next(), ref collapse, "Collapse");
        changed |= Switch(Next(), ref showLog, "Log\n" + Count(h.Count(LogKind.Log)));
        changed |= Switch(Next(), ref showWarning, "Warn\n" + Count(h.Count(LogKind.Warning)));
        changed |= Switch(Next(), ref showError, "Error\n" + Count(h.Count(LogKind.Error)));
        if (Gui.Button(Next(), "Info", st.Bar)) currentView = LogConsolePage.Info;
        var copy = Next();
        // The button is drawn without a caption and the word is laid over it as a centred label.
        if (Gui.Button(copy, "", showCopyButton ? st.BarActive : st.Bar)) PressCopy();
        Gui.Label(copy, "copy", st.Centred);

        var close = new Rect(toolbarRect.XMax - bw, toolbarRect.Y, bw, bh);
        // The field takes what is left before the close button, up to 320. A gap of 200 gives 192;
        // a gap of 45 gives 37, which is too narrow, so no field is drawn, though filterText keeps
        // filtering.
        float searchWidth = MathF.Min(320, close.X - x - 8);
        if (searchWidth > 40)
            filterText = Gui.TextField(new Rect(x + 4, toolbarRect.Y + size.Y / 2, searchWidth, size.Y), filterText, 64, st.Search);
        if (Gui.Button(close, "Close", st.Bar)) Close();
        if (changed) SaveSettings();
    }

    /// <summary>
    /// Returns true only on the pass in which a press flipped the value, which tells the caller to
    /// save.
    /// </summary>
    bool Switch(Rect rect, ref bool value, string text)
    {
        if (!Gui.Button(rect, text, value ? Styles.BarActive : Styles.Bar)) return false;
        value = !value;
        return true;
    }

    /// <summary>
    /// Keeps the caption short: 999 stays "999", 1000 becomes "999+".
    /// </summary>
    static string Count(int n) => n > 999 ? "999+" : n.ToString(CultureInfo.InvariantCulture);

    /// <summary>Copies the selected entry's message and stack trace to the device clipboard and flips the copy toggle; nothing without a selection.</summary>
    void PressCopy()
    {
        if (selectedLog is null) return;
        CommonTools.CopyTextToClipboard(selectedLog.CopyText());
        showCopyButton = !showCopyButton;
        SaveSettings();
    }

    /// <summary>
    /// The rows that fit the list region, from the scrolled-to row down; the list follows the newest entry
    /// while it is scrolled to its end. A press on a row selects it.
    /// </summary>
    void DrawLogList()
    {
        var st = Styles;
        var entries = History.Visible(collapse, showLog, showWarning, showError, filterText);
        float row = size.Y;
        Gui.Box(logsRect, "", st.Background);
        float content = entries.Count * row;
        // Pinning comes before the scrollbar so that new entries move the view, while a drag in
        // the same pass can still leave the end.
        if (_followNewest) _listScroll = MaxScroll(content, logsRect.Height);
        _listScroll = Gui.VerticalScrollbar(logsRect, _listScroll, content, row * 3);
        // Half a unit of tolerance absorbs rounding. With a maximum of 2600, 2599.6 still follows
        // and 2590 stops; scrolling back to the end resumes. A list that fits has maximum 0 and
        // keeps following.
        _followNewest = _listScroll >= MaxScroll(content, logsRect.Height) - 0.5f;
        // Rounds up so the newest row is reached: 100 rows of 30 in a height of 400 scroll to
        // 2600, giving first 87 and 13 fitting rows, 87 to 99. Rounding down would end at 98. The
        // 0.001 stops float noise just above a whole row from skipping it.
        int first = (int)MathF.Ceiling(_listScroll / row - 0.001f);
        int fit = (int)(logsRect.Height / row);
        // Room for the scrollbar is given up only when the content is taller than the region.
        float width = logsRect.Width - (content > logsRect.Height ? Gui.Skin.ScrollbarWidth : 0);
        for (int i = first; i < entries.Count && i < first + fit; i++)
        {
            var e = entries[i];
            var rect = new Rect(logsRect.X, logsRect.Y + (i - first) * row, width, row);
            bool selected = ReferenceEquals(e, selectedLog);
            string text = collapse && e.count > 1 ? "(" + e.count.ToString(CultureInfo.InvariantCulture) + ") " + FirstLine(e.condition) : FirstLine(e.condition);
            if (Gui.Button(rect, text, st.Row(e.kind, selected, i))) selectedLog = e;
        }
    }

    /// <summary>
    /// Content shorter than the region gives 0, not a negative scroll.
    /// </summary>
    static float MaxScroll(float content, float height) => MathF.Max(0, content - height);

    static string FirstLine(string text)
    {
        int nl = text.IndexOf('\n', StringComparison.Ordinal);
        return nl < 0 ? text : text[..nl];
    }

    /// <summary>The selected entry's message and stack trace, from the scrolled-to line down, with the entry's time and thread under it.</summary>
    void DrawStackTrace()
    {
        var st = Styles;
        Gui.Box(stackRect, "", st.TraceBackground);
        var status = new Rect(screenRect.X, screenRect.YMax - size.Y, screenRect.Width, size.Y);
        if (selectedLog is null)
        {
            Gui.Box(status, "messages: " + History.All.Count.ToString(CultureInfo.InvariantCulture), st.Status);
            return;
        }
        if (!ReferenceEquals(_traceOf, selectedLog))
        {
            _traceOf = selectedLog;
            _traceLines = (selectedLog.condition + "\n" + selectedLog.stacktrace).TrimEnd().Split('\n');
            _traceScroll = 0;
            // Forces the text to be joined again even if the new entry starts at the same line as
            // the old one.
            _traceText = null;
        }
        float line = st.TraceLineHeight;
        _traceScroll = Gui.VerticalScrollbar(stackRect, _traceScroll, _traceLines.Length * line + 2 * st.Trace.Padding, line * 3);
        int from = Math.Min(_traceLines.Length - 1, (int)(_traceScroll / line + 0.5f));
        if (from != _traceFrom || _traceText is null)
        {
            _traceFrom = from;
            _traceText = string.Join('\n', _traceLines, from, _traceLines.Length - from);
        }
        Gui.Label(new Rect(stackRect.X, stackRect.Y, stackRect.Width - Gui.Skin.ScrollbarWidth, stackRect.Height), _traceText, st.Trace);
        var e = selectedLog;
        Gui.Box(status, e.time.ToString("HH:mm:ss.fff", CultureInfo.InvariantCulture) + "   thread " + e.threadId.ToString(CultureInfo.InvariantCulture)
            + "   " + e.type + (collapse && e.count > 1 ? "   x" + e.count.ToString(CultureInfo.InvariantCulture) : ""), st.Status);
    }
}

/// <summary>The styles the log console draws with, made on its first drawing pass.</summary>
sealed class LogConsoleStyles
{
    /// <summary>
    /// Indexed by the number of the LogKind, so these colours must keep the order of that enum's
    /// values.
    /// </summary>
    static readonly Color[] s_text = [new(0.9f, 0.9f, 0.9f, 1), new(1f, 0.85f, 0.3f, 1), new(1f, 0.4f, 0.35f, 1)];

    /// <summary>
    /// Three shades for each of three kinds, stored as kind * 3 + shade.
    /// </summary>
    readonly GuiStyle[] _rows = new GuiStyle[9];

    public LogConsoleStyles()
    {
        var skin = World.Current.Gui.Skin;
        Background = new GuiStyle { Background = new Color(0.05f, 0.05f, 0.07f, 0.95f) };
        Bar = skin.Button.Clone();
        Bar.WordWrap = true;
        Bar.Background = new Color(0.2f, 0.2f, 0.22f, 0.95f);
        // Cloned after word wrap is set, so the active look inherits it, and the new backgrounds
        // leave Bar unchanged.
        BarActive = Bar.Clone();
        BarActive.Background = new Color(0.2f, 0.38f, 0.62f, 0.95f);
        BarActive.HoverBackground = new Color(0.28f, 0.46f, 0.7f, 0.95f);
        Centred = new GuiStyle { Alignment = TextAnchor.MiddleCenter };
        Search = skin.TextField.Clone();
        Status = new GuiStyle { TextColor = new Color(0.75f, 0.75f, 0.75f, 1), Background = new Color(0, 0, 0, 0.92f) };
        TraceBackground = new GuiStyle { Background = new Color(0.11f, 0.11f, 0.14f, 0.97f) };
        Trace = new GuiStyle { WordWrap = true, Alignment = TextAnchor.UpperLeft, Padding = 6 };
        for (int i = 0; i < _rows.Length; i++)
        {
            // Shade 0 is an even row, 1 an odd row and 2 the selected one; index 7, for example,
            // is kind 2 with shade 1.
            int shade = i % 3;
            var background = shade switch
            {
                0 => new Color(0, 0, 0, 0),
                1 => new Color(1, 1, 1, 0.035f),
                _ => new Color(0.22f, 0.36f, 0.58f, 0.95f),
            };
            _rows[i] = new GuiStyle
            {
                WordWrap = true,
                TextColor = s_text[i / 3],
                Background = background,
                HoverBackground = shade == 2 ? background : new Color(1, 1, 1, 0.08f),
                ActiveBackground = new Color(1, 1, 1, 0.16f),
            };
        }
        // The measured height includes padding above and below, which is taken off to leave one
        // line. The minimum of 1 protects the division by it in DrawStackTrace.
        TraceLineHeight = MathF.Max(1, World.Current.Gui.CalcSize("Ag", Trace).Y - 2 * Trace.Padding);
    }

    public GuiStyle Background { get; }
    public GuiStyle Bar { get; }
    public GuiStyle BarActive { get; }
    public GuiStyle Centred { get; }
    public GuiStyle Search { get; }
    public GuiStyle Status { get; }
    public GuiStyle Trace { get; }
    public GuiStyle TraceBackground { get; }
    public float TraceLineHeight { get; }

    /// <summary>A list row in its group's text colour; selected rows are highlighted, odd rows shaded.</summary>
    public GuiStyle Row(LogKind kind, bool selected, int index)
    {
        // Selection overrides the striping: a selected row of kind 1 gives 5, whatever its index.
        return _rows[(int)kind * 3 + (selected ? 2 : index % 2)];
    }
}
