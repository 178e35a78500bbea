using System.Diagnostics;
using System.Numerics;
using System.Text;
using Client.UI;
using Engine;
using Engine.Hosting;
using Engine.UI;

// Building the mesh of a text of about 2,000 characters with emoji, links and underlines (an emoji text)
// against a plain text of the same characters (markup taken out, keys left as written) in the same run; then
// the eight-way outline on the emoji text against the emoji text with no effect. Each row is the best of 7
// rounds of 200 rebuilds after 20 warm-up rebuilds, with the vertex count of the finished mesh.
// Run with: dotnet run -c Release --project bench/RichText.Bench
Log.WriteToConsole = false;
const int Warmup = 20, Rebuilds = 200, Rounds = 7;

using var host = new HeadlessHost(new EngineOptions { PersistentDataPath = Path.Combine(Path.GetTempPath(), "richtext-bench-" + Environment.ProcessId) });
host.World.Screen.SetSize(1920, 1080);
var font = Font.FromSystem("DejaVu Sans") ?? throw new InvalidOperationException("no font found through fontconfig");
var canvas = new SceneObject("canvas").AddComponent<Canvas>();

var table = new EmojiInfoLoader();
table.emojiInfoList.Add(new EmojiData("{smile}", 0, 0, 0.5f));
table.emojiInfoList.Add(new EmojiData("{heart}", 0.5f, 0, 0.5f));
var markup = new StringBuilder();
for (int i = 0; markup.Length < 2000; i++)
    markup.Append($"{{smile}}Hero {i} finds <url=item_{i}>a sword</url> and <u>a shield</u>{{heart}} ");

var emoji = Add<EmojiText>("emoji");
emoji.emojiInfoLoader = table;
emoji.Value = markup.ToString();
emoji.Rebuild();
var plain = Add<Text>("plain");
plain.Value = emoji.GetRealText(false, false);
var outlined = Add<EmojiText>("outlined");
outlined.Value = emoji.Value;
var outline = outlined.SceneObject.AddComponent<Outline8>();
outline.EffectDistance = new Vector2(1, -1);

var plainRow = Measure(plain);
var emojiRow = Measure(emoji);
var outlineRow = Measure(outlined);

Console.WriteLine($"RichText.Bench: {emoji.Value.Length} characters of markup, {plain.Value.Length} of plain text; best of {Rounds} rounds of {Rebuilds} mesh rebuilds");
Console.WriteLine();
Console.WriteLine("| case | µs per rebuild | ratio | vertices |");
Console.WriteLine("|---|---:|---:|---:|");
Row("plain text, same characters (baseline for the next row)", plainRow, plainRow);
Row("emoji text: emoji, links, underlines", emojiRow, plainRow);
Row("emoji text with Outline8", outlineRow, emojiRow);
return 0;

T Add<T>(string name) where T : Text, new()
{
    var o = new SceneObject(name);
    o.Transform.SetParent(canvas.Transform, false);
    var c = new Vector2(0.5f, 0.5f);
    o.AddComponent<RectTransform>().Set(c, c, c, Vector2.Zero, new Vector2(1600, 1000));
    var text = o.AddComponent<T>();
    text.Font = font;
    text.FontSize = 20;
    text.HorizontalOverflow = HorizontalWrapMode.Wrap;
    text.VerticalOverflow = VerticalWrapMode.Overflow;
    return text;
}

(double Micros, int Vertices) Measure(Graphic graphic)
{
    var sw = new Stopwatch();
    double best = double.MaxValue;
    for (int i = 0; i < Warmup; i++) { graphic.SetVerticesDirty(); graphic.Rebuild(); }
    for (int r = 0; r < Rounds; r++)
    {
        sw.Restart();
        for (int i = 0; i < Rebuilds; i++) { graphic.SetVerticesDirty(); graphic.Rebuild(); }
        sw.Stop();
        best = Math.Min(best, sw.Elapsed.TotalMicroseconds / Rebuilds);
    }
    return (best, graphic.Vertices.Count);
}

static void Row(string name, (double Micros, int Vertices) row, (double Micros, int Vertices) baseline) =>
    Console.WriteLine($"| {name} | {row.Micros:F1} | {row.Micros / baseline.Micros:F2} | {row.Vertices:N0} |");
