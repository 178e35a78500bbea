/*
 * Tests the effect capture at two levels: static helpers called with literal bytes and names, and
 * the component itself run for whole frames in a headless host. xUnit builds the class anew for
 * every test case, so each one owns a host, a log capture and a uniquely named temporary folder
 * that Dispose releases. The component tests first set the global clock, then build the object
 * through Capturer, then step the host, because a capture borrows the clock values it finds and
 * must hand the same ones back.
 */
using Client.Tools;
using Engine;
using Engine.Graphics;
using Engine.Hosting;
using TestSupport;

namespace Client.Tests.Tools;

/// <summary>
/// The capture's bookkeeping without a GPU: the folder it writes into, the pixel rule of the transparent frame,
/// and the clock it gives back when a capture fails or the component is switched off mid-frame.
/// </summary>
public sealed class EffectFrameTests : IDisposable
{
    readonly HeadlessHost _host = new(new EngineOptions());
    readonly LogCapture _log = new();
    readonly string _output = Path.Combine(Path.GetTempPath(), "effect-frame-tests", Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        _host.Dispose();
        _log.Dispose();
        if (Directory.Exists(_output)) Directory.Delete(_output, true);
    }

    /// <summary>
    /// Each forbidden piece becomes one underscore: "../../etc" holds two ".." and two separators,
    /// hence four. Pairs of dots are consumed from the left, so "a...b" keeps its third dot.
    /// </summary>
    [Theory]
    [InlineData("Explosion", "Explosion")]
    [InlineData("../../etc", "____etc")]
    [InlineData("fx/smoke\\big", "fx_smoke_big")]
    [InlineData("a...b", "a_.b")]
    [InlineData("", "")]
    public void Names_stay_inside_their_folder(string name, string expected) => Assert.Equal(expected, CaptureFileName.Safe(name));

    // One pixel each: colour render, over black, over white -> expected output.
    [Theory]
    [InlineData(new byte[] { 10, 20, 30, 255 }, new byte[] { 40, 50, 60, 255 }, new byte[] { 40, 50, 60, 255 }, new byte[] { 10, 20, 30, 255 })]
    [InlineData(new byte[] { 9, 9, 9, 255 }, new byte[] { 0, 0, 0, 255 }, new byte[] { 255, 255, 255, 255 }, new byte[] { 0, 0, 0, 0 })]
    [InlineData(new byte[] { 200, 100, 50, 255 }, new byte[] { 100, 0, 0, 255 }, new byte[] { 228, 128, 128, 255 }, new byte[] { 200, 100, 50, 127 })]
    [InlineData(new byte[] { 1, 2, 3, 255 }, new byte[] { 0, 0, 0, 255 }, new byte[] { 254, 255, 255, 255 }, new byte[] { 1, 2, 3, 1 })]
    [InlineData(new byte[] { 1, 2, 3, 255 }, new byte[] { 255, 0, 0, 255 }, new byte[] { 0, 0, 0, 255 }, new byte[] { 1, 2, 3, 255 })]
    public void Coverage_comes_from_the_red_difference_over_black_and_white(byte[] color, byte[] black, byte[] white, byte[] expected) =>
        Assert.Equal(expected, TransparentFrame.Compose(1, 1, color, black, white).Pixels);

    [Fact]
    public void Rows_come_out_top_first()
    {
        byte[] color = [1, 1, 1, 0, 2, 2, 2, 0];   // bottom row, then top row
        // Equal renders over black and over white have a red difference of 0, which gives alpha
        // 255 - 0 = 255. The zero alpha in the colour render therefore doesn't reach the result.
        byte[] same = [0, 0, 0, 0, 0, 0, 0, 0];
        var image = TransparentFrame.Compose(1, 2, color, same, same);
        Assert.Equal(new byte[] { 2, 2, 2, 255, 1, 1, 1, 255 }, image.Pixels);
    }

    /// <summary>
    /// The scene object's name becomes the last folder of the output path. The folder is set before
    /// any frame runs, so callers must not step the host in between.
    /// </summary>
    EffectFrame Capturer(string name)
    {
        var o = new SceneObject(name);
        o.AddComponent<Camera>();
        var frame = o.AddComponent<EffectFrame>();
        frame.folder = Path.Combine(_output, "PNG_Animations");
        return frame;
    }

    [Fact]
    public void A_capture_that_reads_nothing_back_stops_and_restores_the_clock()
    {
        // Values other than the usual 0 and 1 tell a true restore apart from a reset to defaults.
        Time.CaptureFrameRate = 30;
        Time.TimeScale = 0.7f;
        var frame = Capturer("fx/../Explosion");

        _host.RunFrames(1);

        Assert.False(frame.Enabled);
        // "/", ".." and "/" turn into one underscore each, so "fx/../Explosion" stays a single
        // folder directly under the configured one.
        Assert.Equal(Path.Combine(_output, "PNG_Animations", "fx___Explosion"), frame.RealFolder);
        Assert.True(Directory.Exists(frame.RealFolder));
        Assert.Empty(Directory.GetFiles(frame.RealFolder));
        Assert.Contains(_log.Errors, e => e.StartsWith("EffectFrame: frame 1 was not captured", StringComparison.Ordinal));
        Assert.Equal(30, Time.CaptureFrameRate);
        Assert.Equal(0.7f, Time.TimeScale);
    }

    /// <summary>
    /// Records the clock as it stands between the capture's start and its end, then disables the
    /// target at that point.
    /// </summary>
    sealed class SwitchOffInLateUpdate : Behaviour
    {
        public Behaviour? Target;
        /// <summary>
        /// Starting at -1, a value the clock isn't given here, shows whether LateUpdate got as far
        /// as reading it.
        /// </summary>
        public float SeenTimeScale = -1;
        public int SeenCaptureRate = -1;

        protected override void LateUpdate()
        {
            if (Target is null) return;
            // Both values must be read before the target is disabled, because disabling puts the
            // clock back at once.
            SeenTimeScale = Time.TimeScale;
            SeenCaptureRate = Time.CaptureFrameRate;
            Target.Enabled = false;
        }
    }

    [Fact]
    public void Switching_off_in_the_middle_of_a_frame_restores_the_clock()
    {
        Time.CaptureFrameRate = 0;
        Time.TimeScale = 1.5f;
        var frame = Capturer("Explosion");
        frame.frameRate = 40;
        _host.RunFrames(1);   // the first capture fails headless and switches the component off
        frame.Enabled = true;
        // Added only after the failing first frame, so what it sees comes from the second capture
        // alone.
        var switcher = frame.SceneObject.AddComponent<SwitchOffInLateUpdate>();
        switcher.Target = frame;

        _host.RunFrames(1);

        // A scale of 0 means the capture has frozen time by LateUpdate, with its own rate of 40 in
        // force.
        Assert.Equal(0f, switcher.SeenTimeScale);
        Assert.Equal(40, switcher.SeenCaptureRate);
        Assert.False(frame.Enabled);
        Assert.Equal(1.5f, Time.TimeScale);
        Assert.Equal(0, Time.CaptureFrameRate);
        // The step is 1/40 s times the scale of 1.5, or 0.0375 s, so the freeze seen in LateUpdate
        // has not zeroed this frame's delta.
        Assert.Equal(1f / 40 * 1.5f, World.Current.Time.DeltaTime, 1e-6f);
    }
}
