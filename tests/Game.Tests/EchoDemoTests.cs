/*
 * Starts the echo server and then the game as separate processes, and judges the exchange by the
 * game's log. The server announces its port on standard output, and the game receives that address
 * through an environment variable.
 */
using System.Diagnostics;
using TestSupport;

namespace Game.Tests;

/// <summary>The scripts' echo demo against the echo server that ships with the game, both as their own processes.</summary>
public class EchoDemoTests
{
    [Fact]
    public async Task With_the_developer_flag_the_scripts_exchange_lines_with_the_sample_echo_server()
    {
        Display.Require();
        string game = GameOutput.Folder();
        // Takes the last two folder names from the game's own output path, so both builds match:
        // a/bin/c/f leads to a/EchoServer/bin/c/f/EchoServer.dll.
        string server = Path.GetFullPath(Path.Combine(game, "..", "..", "..", "EchoServer", "bin", new DirectoryInfo(game).Parent!.Name,
            new DirectoryInfo(game).Name, "EchoServer.dll"));
        Assert.True(File.Exists(server), "the echo server was not built: " + server);

        // Port 0 lets the system pick a free port, which is then read from the banner.
        using var echo = Process.Start(new ProcessStartInfo("dotnet") { ArgumentList = { server, "--port", "0" }, RedirectStandardOutput = true })!;
        try
        {
            string banner = echo.StandardOutput.ReadLine() ?? "";
            var port = System.Text.RegularExpressions.Regex.Match(banner, @"TCP echo on 127\.0\.0\.1:(\d+)");
            Assert.True(port.Success, "the echo server printed no address: " + banner);

            var start = new ProcessStartInfo("dotnet")
            {
                ArgumentList = { Path.Combine(game, "Game.dll"), "--frames", "150", "--size", "200x150", "--hidden" },
                RedirectStandardError = true,
                RedirectStandardOutput = true,
                Environment = { ["GAME_ECHO_DEMO"] = "127.0.0.1:" + port.Groups[1].Value },
            };
            using var run = Process.Start(start)!;
            // Both streams are drained at once, since a child process blocks when a pipe nobody
            // reads fills up.
            var output = run.StandardOutput.ReadToEndAsync();
            string log = await run.StandardError.ReadToEndAsync() + await output;
            Assert.True(run.WaitForExit(60_000), "the game did not stop after its frames");
            Assert.Contains("Main: echo demo: connection code 0", log);
            Assert.Contains("Main: echo demo: the server sent back \"ping 1\"", log);
            Assert.DoesNotContain("[Error]", log);
        }
        finally
        {
            // Runs after a failed assertion too, so the server does not outlive the test.
            echo.Kill();
            echo.WaitForExit(10_000);
        }
    }
}
