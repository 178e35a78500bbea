using System.Diagnostics;

namespace TestSupport;

/// <summary>Runs Debian's sox tools (sox, soxi) and fails the test when one fails.</summary>
public static class Sox
{
    public static string Run(string program, params string[] args)
    {
        var start = new ProcessStartInfo(program, args) { RedirectStandardOutput = true, RedirectStandardError = true };
        using var process = Process.Start(start)!;
        var stderr = process.StandardError.ReadToEndAsync();
        string stdout = process.StandardOutput.ReadToEnd();
        Assert.True(process.WaitForExit(60000), $"{program} did not finish");
        Assert.True(process.ExitCode == 0, $"{program} {string.Join(' ', args)} failed ({process.ExitCode}): {stdout} {stderr.GetAwaiter().GetResult()}");
        return stdout.Trim();
    }

    /// <summary>One field of soxi's report ("-r" rate, "-c" channels, "-b" bits, "-D" seconds, "-s" samples, "-e" encoding).</summary>
    public static string Info(string path, string field) => Run("soxi", field, path);
}
