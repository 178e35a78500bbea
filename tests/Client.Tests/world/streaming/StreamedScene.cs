using System.Numerics;
using Engine;
using Engine.Graphics;
using Engine.Hosting;
using SceneSplit;

namespace Client.Tests.Streaming;

/// <summary>
/// A headless world (manual clock, seeded random) with a splitter over a 400 x 400 ground, depth 2 (cells of
/// 100 x 100), watched by a top-down orthographic camera that sees 20 x 20 units around its position.
/// Loads are completed by the test (<see cref="Complete"/>); without a loader bridge the requests only change the state.
/// </summary>
internal sealed class StreamedScene : IDisposable
{
    public HeadlessHost Host { get; } = new();
    public SceneSplitter Splitter { get; }
    public Camera Camera { get; }
    public SceneObject Parent { get; }
    public SceneObject Template { get; }

    public StreamedScene(int seed = 7, float disposeTime = 2f)
    {
        World.Random.InitState(seed);
        var cameraObject = new SceneObject("StreamCamera");
        cameraObject.Transform.Rotation = MathEx.FromEulerDegrees(90, 0, 0);
        Camera = cameraObject.AddComponent<Camera>();
        Camera.Orthographic = true;
        Camera.OrthographicSize = 10;
        Camera.Aspect = 1;
        Camera.NearClipPlane = 0.1f;
        Camera.FarClipPlane = 200;
        LookAt(1000, 1000);
        Parent = new SceneObject("StreamParent");
        Template = new SceneObject("Prop");
        Template.AddComponent<MeshFilter>().SharedMesh = PrimitiveMeshes.Get(PrimitiveType.Cube);
        Template.AddComponent<MeshRenderer>();
        Template.SetActive(false);

        var holder = new SceneObject("Splitter");
        holder.SetActive(false);
        Splitter = holder.AddComponent<SceneSplitter>();
        Splitter.WorldBounds = new Bounds(Vector3.Zero, new Vector3(400, 20, 400));
        Splitter.maxDepth = 2;
        Splitter.camera = Camera;
        Splitter.objectParent = Parent;
        Splitter.DisposeTime = disposeTime;
    }

    public World World => Host.World;

    /// <summary>A record of a small box at (x, 0, z).</summary>
    public static QuadObjData Record(string path, float x, float z, float size = 2, float depth = 2) => new()
    {
        hierarchyPath = path,
        prefabPath = "props/" + path,
        pos = new Vector3(x, 0, z),
        bounds = new Bounds(new Vector3(x, 0, z), new Vector3(size, 2, depth)),
        renderPaths = [QuadObjData.RootPath],
        lightmapIndex = [0],
        lightmapScaleOffset = [new Vector4(1, 1, 0, 0)],
    };

    public QuadObjData Add(QuadObjData record)
    {
        Splitter.prefabObjs.Add(record);
        return record;
    }

    /// <summary>Activates the splitter object, builds the tree and switches streaming on.</summary>
    public void Start()
    {
        Splitter.SceneObject.SetActive(true);
        Splitter.InitQuadTree();
        Splitter.runUpdate = true;
    }

    public QuadTree Tree => Splitter.quadTree!;

    public void LookAt(float x, float z) => Camera.Transform.Position = new Vector3(x, 50, z);

    public void Frame(float dt = 0.1f) => Host.Tick(dt);

    /// <summary>Finishes the pending loads of these records as a loader would.</summary>
    public void Complete(params QuadObjData[] records)
    {
        foreach (var r in records)
        {
            Assert.Equal(1, r.isLoading);
            r.matList = [null];
            r.LoadComplete(Template);
        }
    }

    /// <summary>Runs frames of <paramref name="dt"/> until <paramref name="done"/> holds; the time it took.</summary>
    public float RunUntil(Func<bool> done, float dt = 0.1f, float limit = 60f)
    {
        float start = Time.RealtimeSinceStartup;
        while (!done())
        {
            Assert.True(Time.RealtimeSinceStartup - start < limit, $"not done after {limit} s");
            Frame(dt);
        }
        return Time.RealtimeSinceStartup - start;
    }

    /// <summary>The node at a name such as "|0|1" (the root is "").</summary>
    public QuadNode? Node(string name)
    {
        QuadNode? found = null;
        Tree.Root.Walk(n =>
        {
            if (n.name == name) found = n;
        });
        return found;
    }

    public void Dispose() => Host.Dispose();
}
