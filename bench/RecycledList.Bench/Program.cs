using System.Diagnostics;
using System.Numerics;
using Client.UI;
using Engine;
using Engine.Hosting;
using Engine.Lua;
using Engine.UI;

// A vertical list of N entries (cells 400x40, 10 apart) in a 400x800 scroll view, flung from the top to the bottom
// in a fixed number of frames: the content moves by an equal step each frame, the canvases are brought up to date
// and the frame runs. Measured: the recycled list (UIWrapContent with a pool of ceil(800/50)+1 = 17 items and a
// Lua item initialiser) against the same list built as N plain items (one image each, placed once). Both run
// 60 frames of the fling to warm up, return to the top, then fling the whole way while timed. The plain list of
// 100,000 entries flings in 30 frames (10 to warm up): one of its frames costs seconds. The recycled list moves
// past more than a view each frame at every size from 10,000, so all its items are bound again every frame. Reports ms per frame,
// the ratio and bytes allocated per frame (GC.GetAllocatedBytesForCurrentThread) for N = 1,000, 10,000 and
// 100,000, and the recycled list's bytes per frame once more without bringing the canvases up to date (the list's
// own work: matching cells and items, showing and hiding items, calling the initialiser).
// Run with: dotnet run -c Release --project bench/RecycledList.Bench
Log.WriteToConsole = false;
const int Frames = 300, WarmupFrames = 60, LargeFrames = 30, LargeWarmupFrames = 10, Large = 100_000;
const float Cell = 40, Gap = 10, ViewWidth = 400, ViewHeight = 800;
string data = Path.Combine(Path.GetTempPath(), "recycled-list-bench-" + Environment.ProcessId);
int[] sizes = [1_000, 10_000, 100_000];

Console.WriteLine($"RecycledList.Bench: a fling from top to bottom in {Frames} frames ({LargeFrames} for the plain list of {Large:N0}), 400x800 view, cells 40 + 10");
Console.WriteLine();
Console.WriteLine("| entries | recycled list ms/frame | plain items ms/frame (baseline) | ratio | recycled bytes/frame | plain bytes/frame | recycled bytes/frame, canvases not updated | items made |");
Console.WriteLine("|---:|---:|---:|---:|---:|---:|---:|---:|");
try
{
    // Warm-up: the code runs once before the first row, so that no row pays for compiling it.
    Fling(1_000, recycledList: true, updateCanvases: true);
    Fling(1_000, recycledList: false, updateCanvases: true);
    foreach (int n in sizes)
    {
        var recycled = Fling(n, recycledList: true, updateCanvases: true);
        var listOnly = Fling(n, recycledList: true, updateCanvases: false);
        var plain = Fling(n, recycledList: false, updateCanvases: true);
        Console.WriteLine($"| {n:N0} | {recycled.Ms:F3} | {plain.Ms:F3} | {recycled.Ms / plain.Ms:F3} | {recycled.Bytes:F1} | {plain.Bytes:F1} | {listOnly.Bytes:F1} | {recycled.Items:N0} / {plain.Items:N0} |");
        Console.Out.Flush();
    }
}
finally
{
    if (Directory.Exists(data)) Directory.Delete(data, true);
}

(double Ms, double Bytes, int Items) Fling(int entries, bool recycledList, bool updateCanvases)
{
    using var host = new HeadlessHost(new EngineOptions { PersistentDataPath = data });
    host.World.Screen.SetSize(1280, 1024);
    using var lua = new LuaState(new LuaStateOptions { OpenNativeModules = false });
    Client.LuaBindings.BindAll(lua);
    lua.DoString("bound = 0 function init(item, index, slot) bound = bound + 1 end");

    var canvas = new SceneObject("canvas").AddComponent<Canvas>();
    var scroll = Node("scroll", canvas.Transform, new Vector2(0.5f), new Vector2(0.5f), new Vector2(0.5f), new Vector2(ViewWidth, ViewHeight));
    scroll.AddComponent<Image>();
    var view = Node("view", scroll.Transform, Vector2.Zero, Vector2.One, new Vector2(0, 1), Vector2.Zero);
    view.AddComponent<RectMask>();
    var top = new Vector2(0, 1);
    var content = Node("content", view.Transform, top, top, top, new Vector2(ViewWidth, 0));
    var scrollRect = scroll.AddComponent<ScrollRect>();
    scrollRect.Content = content.GetComponent<RectTransform>();
    scrollRect.Viewport = view.GetComponent<RectTransform>();
    scrollRect.Horizontal = false;
    scrollRect.Inertia = false;
    var contentRect = content.GetComponent<RectTransform>()!;

    int items;
    if (recycledList)
    {
        var template = Node("item", canvas.Transform, top, top, Vector2.Zero, new Vector2(ViewWidth, Cell));
        template.AddComponent<Image>();
        template.SetActive(false);
        var list = content.AddComponent<UIWrapContent>();
        list.SetCellSize(ViewWidth, Cell);
        list.SetSpacingSize(0, (int)Gap);
        list.SetOnInitializeItem(lua.DoString<LuaFunction>("return init"));
        items = list.InitRenderList(template)!.Count;
        list.SetMaxIndex(entries);
    }
    else
    {
        contentRect.SizeDelta = new Vector2(ViewWidth, (Cell + Gap) * entries);
        for (int i = 0; i < entries; i++)
        {
            var item = Node("item" + i, content.Transform, top, top, Vector2.Zero, new Vector2(ViewWidth, Cell));
            item.GetComponent<RectTransform>()!.AnchoredPosition = new Vector2(0, -Cell - (Cell + Gap) * i);
            item.AddComponent<Image>();
        }
        items = entries;
    }

    bool large = !recycledList && entries >= Large;
    int frames = large ? LargeFrames : Frames;
    float end = (Cell + Gap) * entries - ViewHeight;
    float step = end / frames;
    Run(host, contentRect, step, large ? LargeWarmupFrames : WarmupFrames, updateCanvases);
    contentRect.AnchoredPosition = Vector2.Zero;
    if (updateCanvases) Canvas.ForceUpdateCanvases();
    host.Tick(1f / 60);

    long bytes = GC.GetAllocatedBytesForCurrentThread();
    var clock = Stopwatch.StartNew();
    Run(host, contentRect, step, frames, updateCanvases);
    clock.Stop();
    bytes = GC.GetAllocatedBytesForCurrentThread() - bytes;
    if (recycledList && lua.DoString<int>("return bound") < frames) throw new InvalidOperationException("the fling did not bind items as it went");
    return (clock.Elapsed.TotalMilliseconds / frames, (double)bytes / frames, items);
}

static void Run(HeadlessHost host, RectTransform content, float step, int frames, bool updateCanvases)
{
    for (int f = 1; f <= frames; f++)
    {
        content.AnchoredPosition = new Vector2(0, step * f);
        if (updateCanvases) Canvas.ForceUpdateCanvases();
        host.Tick(1f / 60);
    }
}

static SceneObject Node(string name, Transform parent, Vector2 anchorMin, Vector2 anchorMax, Vector2 pivot, Vector2 size)
{
    var o = new SceneObject(name);
    o.Transform.SetParent(parent, false);
    o.AddComponent<RectTransform>().Set(anchorMin, anchorMax, pivot, Vector2.Zero, size);
    return o;
}
