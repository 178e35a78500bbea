namespace TestSupport;

/// <summary>Windowed tests need an X or Wayland display; ./run-tests provides one with xvfb-run.</summary>
public static class Display
{
    public static void Require()
    {
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")) &&
            string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY")))
            throw new InvalidOperationException("This test opens a window and needs a display: run it through ./run-tests (xvfb-run).");
    }
}
