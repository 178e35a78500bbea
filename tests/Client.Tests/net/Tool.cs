/*
 * Runs external programs for the tests and returns their standard output, with a non-zero exit
 * code failing the test.
 */
using System.Diagnostics;

namespace Client.Tests.Net;

/// <summary>Runs a command-line tool in a folder and fails the test when it fails.</summary>
static class Tool
{
    public static string Run(string folder, string program, params string[] args)
    {
        var start = new ProcessStartInfo(program, args)
        {
            WorkingDirectory = folder,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
        };
        using var process = Process.Start(start)!;
        // Standard error is read in parallel: if it were left until later, a child that filled
        // that pipe would block while this side still waited on its output.
        var stderr = process.StandardError.ReadToEndAsync();
        string stdout = process.StandardOutput.ReadToEnd();
        Assert.True(process.WaitForExit(60000), $"{program} did not finish");
        Assert.True(process.ExitCode == 0, $"{program} {string.Join(' ', args)} failed ({process.ExitCode}): {stdout} {stderr.GetAwaiter().GetResult()}");
        return stdout;
    }
}
