/*
 * Feeds and draws the console's info page. Update calls SampleGraphs each frame even while the
 * console is closed, so the two ring buffers already hold recent frames when the page opens. Both
 * buffers share the write index _sample, which also tells DrawGraph where the oldest sample lies.
 * OnGUIDraw runs DrawInfo, which stacks the text from InfoLines and fits the two graphs into the
 * height left below it.
 */
using System.Globalization;
using System.Runtime.InteropServices;
using Engine;
using Engine.Platform;
using Engine.UI.Immediate;

namespace Client.Tools;

/// <summary>The info page: the device, the application and the frame, and a graph of recent frame times and managed memory.</summary>
public sealed partial class LogConsole
{
    const int GraphSamples = 120;

    // Made when the console wakes (a template's copy would share arrays made with the prototype).
    float[] _frameTimes = [];
    float[] _memory = [];
    int _sample;

    /// <summary>Keeps the last frame times (seconds) and managed heap sizes (MB) for the graph.</summary>
    void SampleGraphs()
    {
        if (_frameTimes.Length == 0)
        {
            _frameTimes = new float[GraphSamples];
            _memory = new float[GraphSamples];
        }
        _frameTimes[_sample] = Time.UnscaledDeltaTime;
        _memory[_sample] = GC.GetTotalMemory(false) / (1024f * 1024f);
        // Wraps from 119 to 0. After this step the index points at the slot overwritten next,
        // which is the oldest sample once the buffers are full.
        _sample = (_sample + 1) % GraphSamples;
    }

    /// <summary>The lines of the info page.</summary>
    public IReadOnlyList<string> InfoLines()
    {
        var inv = CultureInfo.InvariantCulture;
        float average = 0;
        foreach (var t in _frameTimes) average += t;
        average /= GraphSamples;
        var h = History;
        return
        [
            string.Format(inv, "{0} {1}", App.ProductName, App.Version),
            string.Format(inv, "System: {0} ({1}), {2} processors", RuntimeInformation.OSDescription, RuntimeInformation.OSArchitecture, Environment.ProcessorCount),
            string.Format(inv, "Memory: {0:F1} MB in use, {1:F1} MB managed, {2} MB available", Environment.WorkingSet / (1024.0 * 1024.0),
                GC.GetTotalMemory(false) / (1024.0 * 1024.0), Device.MemoryMegabytes),
            string.Format(inv, "Screen: {0} x {1}, side margin {2}", Screen.Width, Screen.Height, notchWidth),
            string.Format(inv, "Frame {0}, {1:F1} fps, {2:F1} s since start", Time.FrameCount, average > 0 ? 1 / average : 0, Time.RealtimeSinceStartup),
            string.Format(inv, "Messages: {0} logs, {1} warnings, {2} errors", h.Count(LogKind.Log), h.Count(LogKind.Warning), h.Count(LogKind.Error)),
        ];
    }

    void DrawInfo()
    {
        var st = Styles;
        Gui.Box(screenRect, "", st.Background);
        // A click takes effect at the next pass; the rest of this one still draws the info page.
        if (Gui.Button(new Rect(screenRect.X, 0, 2 * size.X, 2 * size.Y), "Back", st.Bar)) currentView = LogConsolePage.Logs;
        float y = 2 * size.Y + 8, line = size.Y;
        foreach (var text in InfoLines())
        {
            Gui.Label(new Rect(screenRect.X + 8, y, screenRect.Width - 16, line), text);
            y += line;
        }
        // Three rows are set aside for two titles and two half-row gaps. On a 720-pixel-high
        // screen with 32-pixel rows the six text lines end at y = 264, so each graph gets (720 -
        // 264 - 96) / 2 = 180.
        float graphHeight = MathF.Max(20, (screenRect.YMax - y - 3 * line) / 2);
        y += line / 2;
        y = DrawGraph(y, graphHeight, _frameTimes, 0.05f, "frame time (0-50 ms)", new Color(0.35f, 0.8f, 0.4f, 0.9f));
        // Scaled to its own peak, with a floor of 1 MB that keeps the divisor above zero.
        DrawGraph(y + line / 2, graphHeight, _memory, MathF.Max(1, Max(_memory)), "managed memory (MB)", new Color(0.4f, 0.6f, 1f, 0.9f));
    }

    /// <summary>Bars of the samples, oldest at the left, scaled so <paramref name="full"/> fills the height; returns the y below it.</summary>
    float DrawGraph(float y, float height, float[] samples, float full, string title, Color color)
    {
        Gui.Label(new Rect(screenRect.X + 8, y, screenRect.Width - 16, size.Y), title);
        y += size.Y;
        var area = new Rect(screenRect.X + 8, y, screenRect.Width - 16, height);
        var bars = Styles.Background;
        Gui.Box(area, "", bars);
        float w = area.Width / GraphSamples;
        var bar = _barStyle ??= new GuiStyle();
        bar.Background = color;
        for (int i = 0; i < GraphSamples; i++)
        {
            // Reading from _sample puts the oldest value at the left; samples must hold
            // GraphSamples elements. A 16 ms frame over 0.05 gives 0.32 of the height, and one
            // above 50 ms is cut to the full height.
            float v = Math.Clamp(samples[(_sample + i) % GraphSamples] / full, 0, 1);
            if (v <= 0) continue;
            float bh = v * height;
            Gui.Box(new Rect(area.X + i * w, area.YMax - bh, MathF.Max(1, w - 1), bh), "", bar);
        }
        return area.YMax;
    }

    GuiStyle? _barStyle;

    static float Max(float[] values)
    {
        float m = 0;
        foreach (var v in values) m = MathF.Max(m, v);
        return m;
    }
}
