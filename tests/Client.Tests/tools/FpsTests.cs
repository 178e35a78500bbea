/*
 * Tests the Fps overlay, which builds a small window under a named canvas and keeps a label with
 * rate, memory and ping up to date. The constructor prepares a headless host, a 400x300 screen,
 * the canvas and the component, but the window appears only after CreatGuifpsWin, and the figures
 * update only while the FPS routine runs. Ping figures are static members of Fps and so outlive a
 * single test instance. The collection attribute keeps this class from running in parallel with
 * others in the same collection.
 */
using System.Numerics;
using System.Text.RegularExpressions;
using Client.Tools;
using Engine;
using Engine.Hosting;
using Engine.Platform;
using Engine.UI;

namespace Client.Tests.Tools;

/// <summary>The interface-object frame-rate overlay on a headless host: its window, label lines, colours, ping figures and drag.</summary>
[Collection("Fps ping figures")]
public sealed partial class FpsTests : IDisposable
{
    readonly HeadlessHost _host;
    readonly Fps _fps;
    readonly Canvas _canvas;

    public FpsTests()
    {
        Log.WriteToConsole = false;
        _host = new HeadlessHost(new EngineOptions { PersistentDataPath = Path.Combine(Path.GetTempPath(), "fps-tests-" + Guid.NewGuid()) });
        Screen.SetSize(400, 300);
        // The component gets no reference to the canvas, so the root's name and the canvas below
        // it have to be in place before the window is built.
        var root = new SceneObject(Fps.RootName);
        var canvasObject = new SceneObject("Canvas");
        canvasObject.Transform.SetParent(root.Transform, false);
        canvasObject.AddComponent<RectTransform>();
        _canvas = canvasObject.AddComponent<Canvas>();
        _fps = new SceneObject("fps").AddComponent<Fps>();
    }

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// Splits the label into its three lines. The ping part may be empty, since it is compared with
    /// Fps.pingStr as it stands.
    /// </summary>
    [GeneratedRegex(@"^(?<fps>[0-9.]+) fps\n(?<mem>[0-9.]+)MB\n(?<ping>.*)$")]
    private static partial Regex LabelLines();

    [Fact]
    public void The_window_is_built_under_the_canvas_and_its_label_shows_rate_memory_and_ping()
    {
        // Running a frame must not build the window by itself.
        _host.RunFrames(1);
        Assert.Null(_fps.window);
        _fps.CreatGuifpsWin();
        Assert.Equal(Fps.WindowName, _fps.window!.Name);
        Assert.Same(_canvas.Transform, _fps.window.Transform.Parent);
        Assert.NotNull(_fps.background);
        Assert.NotNull(_fps.label);
        Assert.NotNull(_fps.window.GetComponent<EventTrigger>());

        _fps.StartRoutine(_fps.FPS());
        // 61 frames of 1/60 s last just over one second, long enough for a measurement near 60.
        _host.RunFrames(61, 1f / 60f);
        var match = LabelLines().Match(_fps.label!.Value);
        Assert.True(match.Success, _fps.label.Value);
        Assert.InRange(float.Parse(match.Groups["fps"].Value, System.Globalization.CultureInfo.InvariantCulture), 59f, 61f);
        Assert.Matches(@"^\d+\.\d$", match.Groups["mem"].Value);
        Assert.Equal(Fps.pingStr, match.Groups["ping"].Value);
        // The text and the number must agree exactly, so the rate is rounded to the shown
        // decimals.
        Assert.Equal(_fps.CurrFPS(), float.Parse(_fps.sFPS, System.Globalization.CultureInfo.InvariantCulture));
        // The background uses the rate's colour at half opacity, while ColorFor itself returns
        // full opacity.
        Assert.Equal(new Color(0, 1, 0, 0.5f), _fps.background!.Color);

        // Five seconds at 8 frames per second bring the rate below 10 and turn the background
        // yellow.
        _host.RunFrames(40, 1f / 8f);
        Assert.Equal(new Color(1, 235f / 255f, 4f / 255f, 0.5f), _fps.background.Color);
    }

    /// <summary>
    /// The rows sit on both sides of each limit: 30 is still green and 29.9 is red, 10.1 is red and
    /// 10 is already yellow.
    /// </summary>
    [Theory]
    [InlineData(60f, 0f, 1f, 0f)]
    [InlineData(30f, 0f, 1f, 0f)]
    [InlineData(29.9f, 1f, 0f, 0f)]
    [InlineData(10.1f, 1f, 0f, 0f)]
    [InlineData(10f, 1f, 235f / 255f, 4f / 255f)]
    [InlineData(0f, 1f, 235f / 255f, 4f / 255f)]
    public void The_colour_is_green_from_30_red_above_10_and_yellow_at_10_or_below(float fps, float r, float g, float b) =>
        Assert.Equal(new Color(r, g, b, 1), Fps.ColorFor(fps));

    [Theory]
    [InlineData(1, 1)]
    [InlineData(0, 0)]
    [InlineData(-3, 0)]
    [InlineData(10, 10)]
    [InlineData(15, 10)]
    public void The_number_of_decimals_is_clamped_to_0_to_10(int nbDecimal, int decimals)
    {
        _fps.nbDecimal = nbDecimal;
        _fps.CreatGuifpsWin();
        _fps.StartRoutine(_fps.FPS());
        _host.RunFrames(40);
        // Returns the digits after the point, or nothing when there is no point, so zero decimals
        // gives length 0.
        string Fraction(string s) => s.Contains('.', StringComparison.Ordinal) ? s[(s.IndexOf('.', StringComparison.Ordinal) + 1)..] : "";
        Assert.Equal(decimals, Fraction(_fps.sFPS).Length);
        Assert.EndsWith("MB", _fps.GetMemoryInfo(), StringComparison.Ordinal);
        // Cuts off the two letters of "MB" so that only digits are counted.
        Assert.Equal(decimals, Fraction(_fps.GetMemoryInfo()[..^2]).Length);
    }

    [Fact]
    public void The_ping_is_the_mean_of_the_two_newest_entries()
    {
        int[] waits = [6, 12, 30];   // frames of 1/60 s: 100, 200 and 500 ms
        // The first value stands alone at 100. Then (100 + 200) / 2 = 150 and (200 + 500) / 2 =
        // 350, because the oldest entry has dropped out. The first step works only if the static
        // list starts empty.
        int[] expected = [100, 150, 350];
        for (int i = 0; i < waits.Length; i++)
        {
            // addLastTime marks the start and addPing the end, so the frames run between them are
            // the measured wait.
            Fps.addLastTime();
            _host.RunFrames(waits[i]);
            Fps.addPing();
            Assert.InRange(Fps.getPingValue(), expected[i] - 1, expected[i] + 1);
            Assert.Equal(Fps.pingValue + "ms", Fps.pingStr);
        }
        Assert.Equal(2, Fps.pings.Count);
        // The newest entry is at index 0, here the 500 ms wait.
        Assert.InRange(Fps.pings[0], 499, 501);
    }

    [Fact]
    public void Before_a_measurement_the_rate_reads_0_and_dragging_moves_the_window_to_the_pointer()
    {
        Assert.Equal(0f, _fps.CurrFPS());
        _fps.CreatGuifpsWin();
        var trigger = _fps.window!.GetComponent<EventTrigger>()!;
        var pointer = new PointerEventData(_host.World.UI.EventSystem!) { Position = new Vector2(120, 80) };
        trigger.OnDrag(pointer);
        var local = _fps.window.Transform.LocalPosition;
        var canvasRect = _canvas.SceneObject.GetComponent<RectTransform>()!;
        // The pointer is in screen pixels and the window's position is local to the canvas, so the
        // expected point goes through the canvas conversion first.
        Assert.True(canvasRect.ScreenPointToLocalPoint(pointer.Position, null, out var expected));
        Assert.Equal(expected, new Vector2(local.X, local.Y));

        // The same handler stays attached, so the flag has to be read at each drag and not only
        // when the window is built.
        _fps.allowDrag = false;
        trigger.OnDrag(new PointerEventData(_host.World.UI.EventSystem!) { Position = new Vector2(10, 10) });
        Assert.Equal(local, _fps.window.Transform.LocalPosition);
    }
}
