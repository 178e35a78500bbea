using System.Diagnostics;
using System.Net.Sockets;

namespace TestSupport;

/// <summary>
/// Debian's nginx serving a folder on 127.0.0.1 and a free port, from a configuration and prefix of its own in a
/// temporary folder (no system file is read or written). It runs in the foreground as a child of the test
/// process and is stopped (SIGTERM, then killed) when disposed; <see cref="Restart"/> brings it back on the same port.
/// </summary>
public sealed class NginxServer : IDisposable
{
    public const string Binary = "/usr/sbin/nginx";

    readonly string _prefix;
    readonly string _locations;
    Process? _process;

    /// <param name="locations">More location blocks of the server (a paced folder, say).</param>
    public NginxServer(string root, string locations = "")
    {
        _locations = locations;
        if (!File.Exists(Binary)) throw new InvalidOperationException($"{Binary} is missing: run ./run-tests, which installs Debian's nginx");
        Root = root;
        _prefix = Path.Combine(Path.GetTempPath(), "nginx-tests", Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(_prefix);
        Port = TestWebServer.FreePort();
        File.WriteAllText(ConfigPath, Config());
        Start();
    }

    public string Root { get; }
    public int Port { get; }
    string ConfigPath => Path.Combine(_prefix, "nginx.conf");

    public string Url(string path) => $"http://127.0.0.1:{Port}/{path.TrimStart('/')}";

    string Config() => $$"""
        worker_processes 1;
        daemon off;
        pid {{_prefix}}/nginx.pid;
        error_log {{_prefix}}/error.log warn;
        {{(Environment.UserName == "root" ? "user nobody nogroup;" : "")}}
        events { worker_connections 64; }
        http {
          access_log off;
          sendfile on;
          types { text/plain txt; image/png png; application/octet-stream bin; }
          default_type application/octet-stream;
          client_body_temp_path {{_prefix}}/body;
          proxy_temp_path {{_prefix}}/proxy;
          fastcgi_temp_path {{_prefix}}/fastcgi;
          uwsgi_temp_path {{_prefix}}/uwsgi;
          scgi_temp_path {{_prefix}}/scgi;
          server {
            listen 127.0.0.1:{{Port}};
            root {{Root}};
            location / { }
            {{_locations}}
          }
        }
        """;

    void Start()
    {
        var psi = new ProcessStartInfo(Binary) { RedirectStandardError = true, RedirectStandardOutput = true };
        foreach (var a in new[] { "-p", _prefix + "/", "-c", ConfigPath, "-e", _prefix + "/error.log" }) psi.ArgumentList.Add(a);
        _process = Process.Start(psi)!;
        var until = DateTime.UtcNow.AddSeconds(10);
        while (DateTime.UtcNow < until)
        {
            if (_process.HasExited)
                throw new InvalidOperationException("nginx stopped at start: " + _process.StandardError.ReadToEnd() + ReadErrorLog());
            try
            {
                using var probe = new TcpClient();
                probe.Connect("127.0.0.1", Port);
                return;
            }
            catch (SocketException)
            {
                Thread.Sleep(20);
            }
        }
        throw new InvalidOperationException("nginx did not listen within 10 s: " + ReadErrorLog());
    }

    string ReadErrorLog()
    {
        string path = Path.Combine(_prefix, "error.log");
        return File.Exists(path) ? File.ReadAllText(path) : "";
    }

    /// <summary>Stops the server (open transfers break off) and starts it again on the same port.</summary>
    public void Restart()
    {
        Stop();
        Start();
    }

    void Stop()
    {
        if (_process is null) return;
        if (!_process.HasExited)
        {
            using (var term = Process.Start("kill", ["-TERM", _process.Id.ToString(System.Globalization.CultureInfo.InvariantCulture)])) term.WaitForExit();
            if (!_process.WaitForExit(5000)) _process.Kill(entireProcessTree: true);
            _process.WaitForExit();
        }
        _process.Dispose();
        _process = null;
    }

    public void Dispose()
    {
        Stop();
        try { Directory.Delete(_prefix, recursive: true); }
        catch (IOException) { }
    }
}
