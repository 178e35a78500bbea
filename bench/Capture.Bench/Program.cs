using System.Diagnostics;
using System.Numerics;
using Client.Tools;
using Engine;
using Engine.Graphics;
using Engine.Hosting;
using Engine.Platform;
using StringName = Silk.NET.OpenGL.StringName;

// One EffectFrame capture at 1334 x 750 against its baseline, in the same hidden window and scene (an opaque quad
// and a half-transparent quad in front of the capturing camera), one capture or one baseline step per frame at the
// end of the frame. The capture renders the camera three times into a target of that size (over the colour
// background, black and white), reads each render back, works out the transparent frame, writes it as PNG and asks
// for a garbage collection. The baseline does the same three renders into a target of the same size, reads the last
// one back once (a PNG needs the pixels, and the read waits for the GPU to finish all three) and writes that image as
// PNG the same way; so the ratio is what the two extra read-backs, the combination and the collection add. Both write
// into the temporary folder. Median of the frames' times over alternating rounds.
// Run with: xvfb-run -a dotnet run -c Release --project bench/Capture.Bench [-- frames-per-round]

int frames = args.Length > 0 && int.TryParse(args[0], out int f) ? f : 10;
const int Rounds = 5, Width = 1334, Height = 750;
Log.WriteToConsole = false;
string output = Path.Combine(Path.GetTempPath(), "capture-bench", Guid.NewGuid().ToString("N"));

using var host = new WindowHost(new WindowOptions { Title = "Capture.Bench", Width = 64, Height = 64, Hidden = true, Resizable = false },
    gl => new ForwardRenderPipeline(new GraphicsDevice(gl.Gl)), new EngineOptions());
host.RunFrames(1);
Quad(new Vector3(-2.5f, 0, 0), Shader.Find("Engine/Unlit")!, new Color(0.2f, 0.9f, 0.3f, 1));
Quad(new Vector3(2.5f, 0, 0), Shader.Find("Engine/UnlitTransparent")!, new Color(1, 0.3f, 0.1f, 0.5f));
var eye = new SceneObject("Explosion");
eye.Transform.Position = new Vector3(0, 0, -10);
var camera = eye.AddComponent<Camera>();
camera.ClearFlags = CameraClearFlags.SolidColor;
camera.FieldOfView = 40;
var capture = eye.AddComponent<EffectFrame>();
capture.folder = output;
capture.frameCount = float.MaxValue;
capture.exportCamera = camera;
var baseline = eye.AddComponent<PlainRenders>();
baseline.Camera = camera;
baseline.Path = Path.Combine(output, "baseline.png");
baseline.Enabled = false;
host.RunFrames(3);   // warm-up of the capture

var captured = new List<double>();
var plain = new List<double>();
for (int round = 0; round < Rounds; round++)
{
    capture.Enabled = true;
    baseline.Enabled = false;
    host.RunFrames(1);
    captured.AddRange(Time(host, frames));
    capture.Enabled = false;
    baseline.Enabled = true;
    host.RunFrames(1);
    plain.AddRange(Time(host, frames));
}
double c = Median(captured), p = Median(plain);
Console.WriteLine($"Capture.Bench: {Width} x {Height}, {Rounds} rounds of {frames} frames, {host.Gl.Gl.GetStringS(StringName.Renderer)}");
Console.WriteLine();
Console.WriteLine("| case | median ms per frame | ratio |");
Console.WriteLine("|---|---:|---:|");
Console.WriteLine($"| three plain renders + one read-back + one PNG write (baseline) | {p:F1} | 1.00 |");
Console.WriteLine($"| one EffectFrame capture | {c:F1} | {c / p:F2} |");
Directory.Delete(output, true);
return 0;

static List<double> Time(WindowHost host, int frames)
{
    var times = new List<double>(frames);
    for (int i = 0; i < frames; i++)
    {
        long start = Stopwatch.GetTimestamp();
        host.RunFrames(1);
        times.Add(Stopwatch.GetElapsedTime(start).TotalMilliseconds);
    }
    return times;
}

static double Median(List<double> values)
{
    var sorted = values.Order().ToArray();
    return sorted[sorted.Length / 2];
}

static void Quad(Vector3 position, Shader shader, Color color) =>
    PrimitiveObjects.Create(PrimitiveType.Quad, new Material(shader) { Color = color }, position, new Vector3(2, 2, 1));

/// <summary>The baseline: at the end of every frame, three renders into a target of the capture's size, one read-back and one PNG write.</summary>
sealed class PlainRenders : Behaviour
{
    public Camera? Camera;
    public string Path = "";

    protected override void Update() => StartRoutine(Run());

    IEnumerator<object?> Run()
    {
        yield return WaitEndOfFrame.Instance;
        var camera = Camera!;
        var target = new RenderTexture(new RenderTextureDescriptor(1334, 750, RenderTextureFormat.RGBA8, 24), "baseline");
        camera.TargetTexture = target;
        foreach (var background in (Color[])[new(0, 0, 0, 1), new(0, 0, 0, 1), new(1, 1, 1, 1)])
        {
            camera.BackgroundColor = background;
            camera.Render();
        }
        Screenshot.WritePng(target.ReadImage(), Path);
        camera.TargetTexture = null;
        target.Dispose();
    }
}
