using System.Diagnostics;
using System.Security.Cryptography;
using Client.Shell;
using Engine;
using Engine.Assets;
using Engine.Hosting;
using Game.BundleTool;

// Verify-and-open of a 32 MiB signed bundle against `openssl dgst -sha256 -verify` plus `md5sum`
// on the same file, in the same run, page cache warm. Prints the median of each.
const int PayloadBytes = 32 << 20;
int rounds = args.Length > 0 ? int.Parse(args[0]) : 15;

string dir = Path.Combine(Path.GetTempPath(), "shell-bench", Guid.NewGuid().ToString("N"));
Directory.CreateDirectory(dir);
Log.ConsoleLevel = LogType.Warning;
using var host = new HeadlessHost(new EngineOptions { PersistentDataPath = dir, StreamingAssetsPath = dir });
try
{
    using var key = RSA.Create(2048);
    var blob = new byte[PayloadBytes];
    new Random(1).NextBytes(blob);
    byte[] bundle = new BundleWriter("big").Add("Main", AssetKinds.Text, "function Main() end"u8.ToArray()).Add("blob", AssetKinds.Bytes, blob).ToArray();
    byte[] signed = PackedFileSigner.Sign(bundle, key);
    string signedPath = Path.Combine(dir, "lua_core.asset");
    File.WriteAllBytes(signedPath, signed);
    Assert(CommonTools.TrySplitPackedBytes(signed, out var payload, out var signature), "split");
    string payloadPath = Path.Combine(dir, "payload.bin"), sigPath = Path.Combine(dir, "payload.sig"), pubPath = Path.Combine(dir, "pub.pem");
    File.WriteAllBytes(payloadPath, payload!);
    File.WriteAllBytes(sigPath, signature!);
    File.WriteAllText(pubPath, key.ExportSubjectPublicKeyInfoPem());
    string xml = key.ToXmlString(false);

    double Ours()
    {
        var sw = Stopwatch.StartNew();
        byte[] bytes = CommonTools.ReadVerifiedPackedFile(signedPath, xml) ?? throw new InvalidOperationException("not verified");
        var b = AssetBundle.LoadFromMemory(bytes) ?? throw new InvalidOperationException("not a bundle");
        Assert(b.LoadAsset<TextAsset>("Main") is not null, "asset");
        sw.Stop();
        b.Unload(true);
        return sw.Elapsed.TotalMilliseconds;
    }

    double OursWithMd5()
    {
        var sw = Stopwatch.StartNew();
        byte[] bytes = CommonTools.ReadVerifiedPackedFile(signedPath, xml) ?? throw new InvalidOperationException("not verified");
        var b = AssetBundle.LoadFromMemory(bytes) ?? throw new InvalidOperationException("not a bundle");
        Assert(CommonTools.GetMd5(bytes).Length == 32, "md5");
        sw.Stop();
        b.Unload(true);
        return sw.Elapsed.TotalMilliseconds;
    }

    double Tools()
    {
        var sw = Stopwatch.StartNew();
        Assert(Run("openssl", "dgst", "-sha256", "-verify", pubPath, "-signature", sigPath, payloadPath) == 0, "openssl verify");
        Assert(Run("md5sum", signedPath) == 0, "md5sum");
        sw.Stop();
        return sw.Elapsed.TotalMilliseconds;
    }

    for (int i = 0; i < 3; i++) { Ours(); OursWithMd5(); Tools(); }
    var ours = new List<double>(); var oursMd5 = new List<double>(); var tools = new List<double>();
    for (int i = 0; i < rounds; i++)
    {
        tools.Add(Tools());
        ours.Add(Ours());
        oursMd5.Add(OursWithMd5());
    }

    double t = Median(tools);
    Console.WriteLine($"Shell data formats: 32 MiB signed bundle, {rounds} rounds, median ms (page cache warm)");
    Console.WriteLine();
    Console.WriteLine("| case | median ms | ratio to tools |");
    Console.WriteLine("|---|---:|---:|");
    Console.WriteLine($"| openssl dgst -sha256 -verify + md5sum (baseline) | {t:F1} | 1.00 |");
    Console.WriteLine($"| ReadVerifiedPackedFile + LoadFromMemory + first asset | {Median(ours):F1} | {Median(ours) / t:F2} |");
    Console.WriteLine($"| the same + MD5 of the file | {Median(oursMd5):F1} | {Median(oursMd5) / t:F2} |");
    return Median(ours) / t <= 1.5 ? 0 : 1;
}
finally
{
    Directory.Delete(dir, true);
}

static double Median(List<double> xs)
{
    var s = xs.Order().ToArray();
    return s.Length % 2 == 1 ? s[s.Length / 2] : (s[s.Length / 2 - 1] + s[s.Length / 2]) / 2;
}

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

static void Assert(bool ok, string what)
{
    if (!ok) throw new InvalidOperationException(what + " failed");
}
