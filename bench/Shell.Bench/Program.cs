/*
 * Builds and signs a bundle, writes it out in the forms that both the C# path and the command-line
 * tools can read, and times all cases in turn. Each case is a named function returning
 * milliseconds; its samples go into a list under that name, and the medians are looked up by the
 * same name for the table. Anything that fails to verify or load throws, so a failed run never
 * counts as a fast one. The exit code is 0 when the net time of the C# path is at most 1.5 times
 * that of openssl, otherwise 1.
 */
using System.Diagnostics;
using System.Security.Cryptography;
using Client.Shell;
using Engine;
using Engine.Assets;
using Engine.Hosting;
using Game.BundleTool;

// Verify-and-open of a 32 MiB signed bundle against `openssl dgst -sha256 -verify` on the same file (and, for
// our path that also takes the file's MD5, against openssl plus `md5sum`), in the same run, page cache warm.
// Fixed costs are measured and taken off both sides: each tool run on an empty input (process start-up, key
// load, one signature check) and our path on a bundle with an empty payload; the ratio compares the rest.
const int PayloadBytes = 32 << 20;
// The first argument sets the number of timed rounds. It must be at least 1, since Median cannot
// work on an empty list; text that is not a number throws.
int rounds = args.Length > 0 ? int.Parse(args[0]) : 15;

// A new folder for each run, which the finally block can delete whole.
string dir = Path.Combine(Path.GetTempPath(), "shell-bench", Guid.NewGuid().ToString("N"));
Directory.CreateDirectory(dir);
Log.ConsoleLevel = LogType.Warning;
using var host = new HeadlessHost(new EngineOptions { PersistentDataPath = dir, StreamingAssetsPath = dir });
try
{
    using var key = RSA.Create(2048);
    var blob = new byte[PayloadBytes];
    // The fixed seed gives the same payload in every run; the key is new each time.
    new Random(1).NextBytes(blob);
    byte[] bundle = new BundleWriter("big").Add("Main", AssetKinds.Text, "function Main() end"u8.ToArray()).Add("blob", AssetKinds.Bytes, blob).ToArray();
    byte[] signed = PackedFileSigner.Sign(bundle, key);
    string signedPath = Path.Combine(dir, "lua_core.asset");
    File.WriteAllBytes(signedPath, signed);
    // Splitting the signed file again gives openssl the very payload and signature that the C#
    // path checks, as two separate files.
    Assert(CommonTools.TrySplitPackedBytes(signed, out var payload, out var signature), "split");
    string payloadPath = Path.Combine(dir, "payload.bin"), sigPath = Path.Combine(dir, "payload.sig"), pubPath = Path.Combine(dir, "pub.pem");
    File.WriteAllBytes(payloadPath, payload!);
    File.WriteAllBytes(sigPath, signature!);
    File.WriteAllText(pubPath, key.ExportSubjectPublicKeyInfoPem());
    // False leaves the private part out, so this is the same public key as in the PEM file, in
    // another format.
    string xml = key.ToXmlString(false);

    // The same inputs with nothing in them: the tools' start-up and our own fixed cost.
    byte[] small = new BundleWriter("small").Add("Main", AssetKinds.Text, "function Main() end"u8.ToArray()).Add("blob", AssetKinds.Bytes, Array.Empty<byte>()).ToArray();
    string smallPath = Path.Combine(dir, "lua_small.asset");
    File.WriteAllBytes(smallPath, PackedFileSigner.Sign(small, key));
    string emptyPath = Path.Combine(dir, "empty.bin"), emptySigPath = Path.Combine(dir, "empty.sig");
    File.WriteAllBytes(emptyPath, []);
    // The empty input needs a valid signature of its own, because Verify demands exit code 0.
    // Padding and hash match what the openssl command checks.
    File.WriteAllBytes(emptySigPath, key.SignData(Array.Empty<byte>(), HashAlgorithmName.SHA256, RSASignaturePadding.Pkcs1));

    // Times reading, verifying, opening and loading the first asset. The watch stops before
    // Unload, so clean-up is not counted.
    double Ours(string path)
    {
        var sw = Stopwatch.StartNew();
        byte[] bytes = CommonTools.ReadVerifiedPackedFile(path, xml) ?? throw new InvalidOperationException("not verified");
        var b = AssetBundle.LoadFromMemory(bytes) ?? throw new InvalidOperationException("not a bundle");
        Assert(b.LoadAsset<TextAsset>("Main") is not null, "asset");
        sw.Stop();
        b.Unload(true);
        return sw.Elapsed.TotalMilliseconds;
    }

    // Takes the MD5 of the bytes it has already read and verified, and loads no asset. The length
    // check expects 32 hex digits for the 16 bytes of an MD5.
    double OursWithMd5(string path)
    {
        var sw = Stopwatch.StartNew();
        byte[] bytes = CommonTools.ReadVerifiedPackedFile(path, xml) ?? throw new InvalidOperationException("not verified");
        var b = AssetBundle.LoadFromMemory(bytes) ?? throw new InvalidOperationException("not a bundle");
        Assert(CommonTools.GetMd5(bytes).Length == 32, "md5");
        sw.Stop();
        b.Unload(true);
        return sw.Elapsed.TotalMilliseconds;
    }

    // Covers the whole life of the process, which is why the run on an empty input is needed to
    // take start-up off.
    double Verify(string payloadFile, string signatureFile) => Timed(() =>
        Assert(Run("openssl", "dgst", "-sha256", "-verify", pubPath, "-signature", signatureFile, payloadFile) == 0, "openssl verify"));

    double Md5(string file) => Timed(() => Assert(Run("md5sum", file) == 0, "md5sum"));

    // The names are also the keys of the sample lists. A name changed here must be changed in the
    // calls of M below, or the lookup throws.
    var cases = new (string Name, Func<double> Run)[]
    {
        ("openssl verify", () => Verify(payloadPath, sigPath)),
        ("openssl verify, empty input", () => Verify(emptyPath, emptySigPath)),
        ("md5sum", () => Md5(signedPath)),
        ("md5sum, empty input", () => Md5(emptyPath)),
        ("ours", () => Ours(signedPath)),
        ("ours, empty payload", () => Ours(smallPath)),
        ("ours + MD5", () => OursWithMd5(signedPath)),
        ("ours + MD5, empty payload", () => OursWithMd5(smallPath)),
    };
    // Three untimed passes bring the files into the page cache and let the C# path get compiled.
    for (int i = 0; i < 3; i++) foreach (var c in cases) c.Run();
    var times = cases.ToDictionary(c => c.Name, _ => new List<double>());
    // Every round runs all cases once, so a change in machine load falls on all of them and not on
    // one.
    for (int i = 0; i < rounds; i++)
        foreach (var c in cases) times[c.Name].Add(c.Run());
    double M(string name) => Median(times[name]);

    var verify = (Full: M("openssl verify"), Fixed: M("openssl verify, empty input"));
    var md5 = (Full: M("md5sum"), Fixed: M("md5sum, empty input"));
    // The sum of two medians, as the two tools are timed separately.
    var tools = (Full: verify.Full + md5.Full, Fixed: verify.Fixed + md5.Fixed);
    var ours = (Full: M("ours"), Fixed: M("ours, empty payload"));
    var oursMd5 = (Full: M("ours + MD5"), Fixed: M("ours + MD5, empty payload"));
    // With 60 ms in full and 10 ms fixed, 50 ms is left for the work that grows with the payload.
    double Net((double Full, double Fixed) t) => t.Full - t.Fixed;

    Console.WriteLine($"Shell data formats: 32 MiB signed bundle, {rounds} rounds, median ms (page cache warm)");
    Console.WriteLine("fixed = the same run on an empty input (tools: process start-up, key load, one check; ours: a bundle with an empty payload)");
    Console.WriteLine();
    Console.WriteLine("| case | median ms | fixed ms | net ms | net ratio to baseline |");
    Console.WriteLine("|---|---:|---:|---:|---:|");
    Console.WriteLine($"| openssl dgst -sha256 -verify (baseline) | {verify.Full:F1} | {verify.Fixed:F1} | {Net(verify):F1} | 1.00 |");
    Console.WriteLine($"| ReadVerifiedPackedFile + LoadFromMemory + first asset | {ours.Full:F1} | {ours.Fixed:F1} | {Net(ours):F1} | {Net(ours) / Net(verify):F2} |");
    Console.WriteLine($"| openssl dgst -sha256 -verify + md5sum (baseline) | {tools.Full:F1} | {tools.Fixed:F1} | {Net(tools):F1} | 1.00 |");
    Console.WriteLine($"| the same + MD5 of the file | {oursMd5.Full:F1} | {oursMd5.Fixed:F1} | {Net(oursMd5):F1} | {Net(oursMd5) / Net(tools):F2} |");
    // Only the ratio without MD5 decides the exit code; the other is just printed.
    return Net(ours) / Net(verify) <= 1.5 ? 0 : 1;
}
finally
{
    Directory.Delete(dir, true);
}

// An exception from the action passes through, so no time is returned for a failed run.
static double Timed(Action action)
{
    var sw = Stopwatch.StartNew();
    action();
    return sw.Elapsed.TotalMilliseconds;
}

// An even count averages the two middle values: of four, those at index 1 and 2.
static double Median(List<double> xs)
{
    var s = xs.Order().ToArray();
    return s.Length % 2 == 1 ? s[s.Length / 2] : (s[s.Length / 2 - 1] + s[s.Length / 2]) / 2;
}

// Starts a tool and returns its exit code; a tool that cannot be found makes Start throw.
// Arguments go in as a list, so paths with spaces need no quoting. The output is read and dropped
// before the wait, because a process blocked on a full pipe would never exit.
static int Run(string file, params string[] args)
{
    var psi = new ProcessStartInfo(file) { RedirectStandardOutput = true, RedirectStandardError = true };
    foreach (var a in args) psi.ArgumentList.Add(a);
    using var p = Process.Start(psi)!;
    p.StandardOutput.ReadToEnd();
    p.StandardError.ReadToEnd();
    p.WaitForExit();
    return p.ExitCode;
}

// Unlike Debug.Assert, this also checks in a release build, which is how a benchmark is run.
static void Assert(bool ok, string what)
{
    if (!ok) throw new InvalidOperationException(what + " failed");
}
