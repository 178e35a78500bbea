using System.Diagnostics;
using System.Numerics;
using Engine;
using Engine.Graphics;
using Engine.Hosting;
using Engine.UI;

// A canvas of 2,000 elements (1,000 cells, each an image with a text on it), updated headless.
// Rows: the canvas update after one text changed against a full rebuild of the same canvas (every graphic
// marked dirty) in the same run; the steady update with nothing changed against the update of an empty
// canvas. Each row reports the graphics rebuilt, bytes allocated per update and the canvas's batches (its
// draw calls per frame).
// Run with: dotnet run -c Release --project bench/UI.Bench
Log.WriteToConsole = false;
const int Cells = 1_000, Warmup = 20, Rounds = 200;

using var host = new HeadlessHost(new EngineOptions { PersistentDataPath = Path.Combine(Path.GetTempPath(), "ui-bench-" + Environment.ProcessId) });
host.World.Screen.SetSize(1920, 1080);
var font = Font.FromSystem("DejaVu Sans") ?? throw new InvalidOperationException("no font found through fontconfig");

var texts = new List<Text>(Cells);
var graphics = new List<Graphic>(2 * Cells);
var empty = new SceneObject("empty").AddComponent<Canvas>();
Canvas.ForceUpdateCanvases();
var emptyUpdate = Measure(empty, () => { });

empty.SceneObject.SetActive(false);
var canvas = new SceneObject("canvas").AddComponent<Canvas>();
var sprite = Sprite.Create(new Texture2D(32, 32), new Vector4(8, 8, 8, 8));
for (int i = 0; i < Cells; i++)
{
    var cell = Child(canvas.Transform, "cell", new Vector2((i % 40) * 48 - 940, (i / 40) * 40 - 500), new Vector2(46, 38));
    var image = cell.SceneObject.AddComponent<Image>();
    image.Sprite = sprite;
    image.Type = ImageType.Sliced;
    var label = Child(cell.Transform, "label", Vector2.Zero, new Vector2(46, 38)).SceneObject.AddComponent<Text>();
    label.Font = font;
    label.FontSize = 12;
    label.Alignment = TextAnchor.MiddleCenter;
    label.Value = "Item " + i;
    texts.Add(label);
    graphics.Add(image);
    graphics.Add(label);
}
Canvas.ForceUpdateCanvases();

var full = Measure(canvas, () => { foreach (var g in graphics) g.SetVerticesDirty(); });
int n = 0;
var one = Measure(canvas, () => texts[Cells / 2].Value = "Item " + (n++ % 100));
var steady = Measure(canvas, () => { });

Console.WriteLine($"UI.Bench: {2 * Cells} elements ({Cells} sliced images, {Cells} texts), {Rounds} updates per row after {Warmup}");
Console.WriteLine();
Console.WriteLine("| case | µs per update | ratio | graphics rebuilt | bytes per update | batches (draw calls) |");
Console.WriteLine("|---|---:|---:|---:|---:|---:|");
Row("full rebuild (baseline for the next row)", full, full);
Row("one text changed", one, full);
Row("empty canvas (baseline for the next row)", emptyUpdate, emptyUpdate);
Row("2,000 elements, nothing changed", steady, emptyUpdate);
return 0;

Result Measure(Canvas measured, Action change)
{
    var sw = new Stopwatch();
    double micros = 0;
    long bytes = 0, rebuilt = 0;
    for (int i = 0; i < Warmup + Rounds; i++)
    {
        long before = RebuildTotal();
        long allocated = GC.GetAllocatedBytesForCurrentThread();
        sw.Restart();
        change();
        Canvas.ForceUpdateCanvases();
        sw.Stop();
        if (i < Warmup) continue;
        bytes += GC.GetAllocatedBytesForCurrentThread() - allocated;
        micros += sw.Elapsed.TotalMicroseconds;
        rebuilt += RebuildTotal() - before;
    }
    return new Result(micros / Rounds, (double)rebuilt / Rounds, (double)bytes / Rounds, measured.BatchCount);
}

long RebuildTotal()
{
    long total = 0;
    foreach (var g in graphics) total += g.RebuildCount;
    return total;
}

static void Row(string name, Result r, Result baseline) =>
    Console.WriteLine($"| {name} | {r.Micros:F1} | {r.Micros / baseline.Micros:F3}x | {r.Rebuilt:F0} | {r.Bytes:F0} | {r.Batches} |");

static RectTransform Child(Transform parent, string name, Vector2 position, Vector2 size)
{
    var o = new SceneObject(name);
    o.Transform.SetParent(parent, false);
    var rt = o.AddComponent<RectTransform>();
    rt.Set(new(0.5f, 0.5f), new(0.5f, 0.5f), new(0.5f, 0.5f), position, size);
    return rt;
}

readonly record struct Result(double Micros, double Rebuilt, double Bytes, int Batches);
