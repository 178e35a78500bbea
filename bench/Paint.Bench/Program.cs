using System.Diagnostics;
using Engine;
using Engine.Graphics;
using Engine.Hosting;

// Writing and reading a painter's texture file of a 1024 x 1024 half-float map (8 MiB of texels) against the
// system gzip on the same bytes, in the same run, page cache warm. Ours: the texture's raw data taken, joined with
// its header, compressed and written through a temporary file (SaveTextureToFile), then read, checked, decompressed
// and loaded into a new texture (ReadTextureFromFileAsync). Baseline: `gzip -6 -c` of a file holding exactly the same
// header and texels into a .gz file, then `gzip -dc` of that file into a file. The tools' process start-up is measured
// on a one-byte file and taken off the baseline, so the ratio compares the work itself. Cost grows linearly with the
// texels on both sides.
const int Side = 1024;
int rounds = args.Length > 0 ? int.Parse(args[0]) : 9;

string dir = Path.Combine(Path.GetTempPath(), "paint-bench", Guid.NewGuid().ToString("N"));
Directory.CreateDirectory(dir);
Log.ConsoleLevel = LogType.Warning;
using var host = new HeadlessHost(new EngineOptions { PersistentDataPath = dir, StreamingAssetsPath = dir });
try
{
    // A painted flow map: smooth swirls with a little noise, as brushes leave them (neither constant nor random).
    var map = new Texture2D(Side, Side, TextureFormat.RGBAHalf, false, "flow");
    var random = new Random(5);
    var texels = new Color[Side * Side];
    for (int y = 0; y < Side; y++)
        for (int x = 0; x < Side; x++)
        {
            float u = x / (float)Side, v = y / (float)Side;
            float noise = (random.NextSingle() - 0.5f) * 0.01f;
            texels[y * Side + x] = new Color(0.5f + 0.4f * MathF.Sin(u * 9f + v * 3f) + noise, 0.5f + 0.4f * MathF.Cos(v * 7f - u * 2f) + noise,
                MathF.Max(0f, MathF.Sin(u * 20f) * MathF.Sin(v * 20f)), 1f);
        }
    map.SetPixels(texels);

    string ours = Path.Combine(dir, "ours");
    string raw = Path.Combine(dir, "raw.bin"), rawGz = raw + ".gz", unpacked = raw + ".out";
    var header = new byte[TextureFileHeader.Size];
    TextureFileHeader.For(map.Format, Side, Side).Write(header);
    File.WriteAllBytes(raw, FlowMapExtensions.Combine(header, map.GetRawTextureData()));
    string tiny = Path.Combine(dir, "tiny.bin");
    File.WriteAllBytes(tiny, [1]);

    double Ours()
    {
        var sw = Stopwatch.StartNew();
        FlowMapExtensions.SaveTextureToFile(map, ours);
        var back = FlowMapExtensions.ReadTextureFromFileAsync(ours, true, FilterMode.Bilinear, TextureWrapMode.Clamp).GetAwaiter().GetResult();
        sw.Stop();
        if (back is null || back.Width != Side) throw new InvalidOperationException("not read back");
        return sw.Elapsed.TotalMilliseconds;
    }

    double Tool(string input)
    {
        var sw = Stopwatch.StartNew();
        Run($"gzip -6 -c '{input}' > '{input}.gz' && gzip -dc '{input}.gz' > '{input}.out'");
        sw.Stop();
        return sw.Elapsed.TotalMilliseconds;
    }

    Ours();
    Tool(raw);
    Tool(tiny);
    var oursMs = new List<double>();
    var toolMs = new List<double>();
    var startMs = new List<double>();
    for (int i = 0; i < rounds; i++)
    {
        oursMs.Add(Ours());
        toolMs.Add(Tool(raw));
        startMs.Add(Tool(tiny));
    }
    if (!File.ReadAllBytes(unpacked).AsSpan().SequenceEqual(File.ReadAllBytes(raw))) throw new InvalidOperationException("gzip round trip differs");

    double o = Median(oursMs), t = Median(toolMs), s = Median(startMs);
    long oursSize = new FileInfo(ours + ".gz").Length, toolSize = new FileInfo(rawGz).Length;
    Console.WriteLine($"1024 x 1024 half-float texture file ({new FileInfo(raw).Length} bytes), median of {rounds}, load {File.ReadAllText("/proc/loadavg").Split(' ')[0]}");
    Console.WriteLine("| path | median ms (write + read) | file bytes | ratio |");
    Console.WriteLine("|---|---:|---:|---:|");
    Console.WriteLine($"| system gzip -6, -dc (baseline, start-up {s:F1} ms taken off) | {t - s:F1} | {toolSize} | 1.00 |");
    Console.WriteLine($"| SaveTextureToFile + ReadTextureFromFileAsync | {o:F1} | {oursSize} | {o / (t - s):F2} |");
}
finally
{
    Directory.Delete(dir, true);
}

static void Run(string command)
{
    using var p = Process.Start(new ProcessStartInfo("/bin/sh") { ArgumentList = { "-c", command }, UseShellExecute = false })!;
    p.WaitForExit();
    if (p.ExitCode != 0) throw new InvalidOperationException(command + " failed");
}

static double Median(List<double> values)
{
    values.Sort();
    return values[values.Count / 2];
}
