using System.Diagnostics;
using System.Numerics;
using Engine;
using Engine.Hosting;
using Engine.UI;
using Engine.UI.Sdf;

// Layout and mesh generation of 1,000 labels of 40 characters, headless: SDF texts against the UI core's texts
// on the same labels (the same strings, the same font file, the same size) in the same run. First build: the
// canvas update after 1,000 new labels were made (their glyphs are already in the atlases, so both sides lay
// out and fill meshes only); rebuild: the canvas update after every label's text changed to another string of
// 40 characters. Median of the rounds; bytes are allocated on the main thread per round. The SDF first build is
// also measured with the text package's array pools on (labels of the round before handed their arrays back).
// Run with: dotnet run -c Release --project bench/SdfText.Bench
Log.WriteToConsole = false;
const int Labels = 1_000, Chars = 40, Rounds = 15, Warmup = 3;

using var host = new HeadlessHost(new EngineOptions { PersistentDataPath = Path.Combine(Path.GetTempPath(), "sdf-bench-" + Environment.ProcessId) });
host.World.Screen.SetSize(1920, 1080);
var match = SystemFonts.FindInstalled("DejaVu Sans", "Book") ?? throw new InvalidOperationException("no DejaVu Sans through fontconfig");
var font = Font.FromFile(match.Path) ?? throw new InvalidOperationException("font file unreadable");
font.UseSystemFallbacks = false;
var asset = SdfFontAsset.CreateFontAsset(match.Path, match.Index, 32, 4, GlyphRenderMode.SDFAA, 1024, 1024) ?? throw new InvalidOperationException("font file unreadable");

var rng = new Random(7);
const string Alphabet = "abcdefghijklmnopqrstuvwxyzABCDEFGHIJKLMNOPQRSTUVWXYZ0123456789 ,.";
string[] strings = Enumerable.Range(0, 2 * Labels).Select(_ => new string(Enumerable.Range(0, Chars).Select(_ => Alphabet[rng.Next(Alphabet.Length)]).ToArray())).ToArray();

var uiFirst = FirstBuild(Ui);
var uiRebuild = Rebuild(Ui);
var sdfFirst = FirstBuild(Sdf);
var sdfRebuild = Rebuild(Sdf);
GlobalSdfPoolSettings.SetPoolingEnabled(true);
var sdfPooled = FirstBuild(Sdf);
GlobalSdfPoolSettings.SetPoolingEnabled(false);

Console.WriteLine($"SdfText.Bench: {Labels} labels of {Chars} characters, 16 px, median of {Rounds} rounds after {Warmup}");
Console.WriteLine();
Console.WriteLine("| case | ms per update | ratio to UI text | KB allocated per update |");
Console.WriteLine("|---|---:|---:|---:|");
Row("UI text, first build (baseline)", uiFirst, uiFirst);
Row("SDF text, first build", sdfFirst, uiFirst);
Row("SDF text, first build, pools on", sdfPooled, uiFirst);
Row("UI text, rebuild after a text change (baseline)", uiRebuild, uiRebuild);
Row("SDF text, rebuild after a text change", sdfRebuild, uiRebuild);
return 0;

Graphic Ui(Transform parent, string text)
{
    var t = parent.SceneObject.AddComponent<Text>();
    t.Font = font;
    t.FontSize = 16;
    t.HorizontalOverflow = HorizontalWrapMode.Wrap;
    t.VerticalOverflow = VerticalWrapMode.Overflow;
    t.Value = text;
    return t;
}

Graphic Sdf(Transform parent, string text)
{
    var t = parent.SceneObject.AddComponent<SdfText>();
    t.FontAsset = asset;
    t.FontSize = 16;
    t.Text = text;
    return t;
}

Result FirstBuild(Func<Transform, string, Graphic> make)
{
    var times = new List<double>();
    var bytes = new List<long>();
    for (int r = 0; r < Warmup + Rounds; r++)
    {
        var canvas = new SceneObject("canvas").AddComponent<Canvas>();
        for (int i = 0; i < Labels; i++) make(Cell(canvas.Transform, i), strings[i]);
        long allocated = GC.GetAllocatedBytesForCurrentThread();
        var sw = Stopwatch.StartNew();
        Canvas.ForceUpdateCanvases();
        sw.Stop();
        if (r >= Warmup)
        {
            times.Add(sw.Elapsed.TotalMilliseconds);
            bytes.Add(GC.GetAllocatedBytesForCurrentThread() - allocated);
        }
        EngineObject.DestroyImmediate(canvas.SceneObject);
    }
    return new Result(Median(times), Median(bytes.ConvertAll(b => (double)b)));
}

Result Rebuild(Func<Transform, string, Graphic> make)
{
    var canvas = new SceneObject("canvas").AddComponent<Canvas>();
    var labels = new List<Graphic>();
    for (int i = 0; i < Labels; i++) labels.Add(make(Cell(canvas.Transform, i), strings[i]));
    Canvas.ForceUpdateCanvases();
    var times = new List<double>();
    var bytes = new List<long>();
    for (int r = 0; r < Warmup + Rounds; r++)
    {
        int offset = (r % 2 == 0) ? Labels : 0;
        long allocated = GC.GetAllocatedBytesForCurrentThread();
        var sw = Stopwatch.StartNew();
        for (int i = 0; i < Labels; i++)
        {
            if (labels[i] is Text t) t.Value = strings[offset + i];
            else ((SdfText)labels[i]).Text = strings[offset + i];
        }
        Canvas.ForceUpdateCanvases();
        sw.Stop();
        if (r >= Warmup)
        {
            times.Add(sw.Elapsed.TotalMilliseconds);
            bytes.Add(GC.GetAllocatedBytesForCurrentThread() - allocated);
        }
    }
    EngineObject.DestroyImmediate(canvas.SceneObject);
    return new Result(Median(times), Median(bytes.ConvertAll(b => (double)b)));
}

static Transform Cell(Transform parent, int i)
{
    var o = new SceneObject("label");
    o.Transform.SetParent(parent, false);
    o.AddComponent<RectTransform>().Set(new(0.5f, 0.5f), new(0.5f, 0.5f), new(0.5f, 0.5f),
        new Vector2((i % 5) * 380 - 760, (i / 5) * 5 - 500), new Vector2(370, 24));
    return o.Transform;
}

static double Median(List<double> values)
{
    values.Sort();
    return values[values.Count / 2];
}

static void Row(string name, Result r, Result baseline) =>
    Console.WriteLine($"| {name} | {r.Ms:F2} | {r.Ms / baseline.Ms:F2} | {r.Bytes / 1024:F0} |");

readonly record struct Result(double Ms, double Bytes);
