using System.Diagnostics;
using System.Numerics;
using ArtEditor;
using Client;
using Engine;
using Engine.Animation;
using Engine.Hosting;
using Engine.Physics;
using Engine.Platform;

// The art-review walker's frame against the follow camera's frame in the same scene, measured in the same run: a
// headless world frame while a character walks 6 units a second straight through 2 x 4 x 2 static boxes (one per
// 64 square units) on a floor, with an animator playing its run state, and an orbit camera behind it pulled in
// front of the boxes by a box cast. Measured: `PlayerSceneCamera2` with the key W held (its move through the
// character controller, gravity, its box cast and its animation changes). Baseline: a character of the same
// controller and animator moved the same way by a small mover (the same controller move each frame, gravity
// included) and followed by `CameraFollowPlayer` (its box cast). Only one of the two characters is active in a
// round. Run with: dotnet run -c Release --project bench/ArtReview.Bench
Log.WriteToConsole = false;
int[] counts = [1_000, 5_000, 20_000];
const int Rounds = 7, Frames = 600;

Console.WriteLine($"{"colliders",9} {"walker us",10} {"follow us",10} {"ratio",6}");
foreach (int count in counts)
{
    var walker = new double[Rounds];
    var follow = new double[Rounds];
    var events = new EventQueue();
    using (var host = new HeadlessHost(new EngineOptions { LayerNames = ProjectLayers.Names }, new EventPump(events)))
    {
        var scene = new Scene(count, host, events);
        scene.RunWalker(Frames);   // warm-up
        scene.RunFollow(Frames);
        for (int round = 0; round < Rounds; round++)
        {
            walker[round] = scene.RunWalker(Frames);
            follow[round] = scene.RunFollow(Frames);
        }
    }
    double a = Median(walker), b = Median(follow);
    Console.WriteLine($"{count,9:N0} {a,10:F1} {b,10:F1} {a / b,6:F2}");
}
Console.WriteLine($"median of {Rounds} rounds of {Frames} frames of 1/60 s");

static double Median(double[] values)
{
    Array.Sort(values);
    return values[values.Length / 2];
}

sealed class Scene
{
    const float Speed = 6f;
    readonly HeadlessHost _host;
    readonly EventQueue _events;
    readonly SceneObject _walker, _follower;
    readonly Vector3 _start;

    public Scene(int count, HeadlessHost host, EventQueue events)
    {
        _host = host;
        _events = events;
        float side = MathF.Sqrt(count * 64f);
        var random = new RandomStream(7);
        float half = side / 2;
        for (int i = 0; i < count; i++)
        {
            var box = new SceneObject("box" + i);
            box.Transform.Position = new Vector3(random.Range(-half, half), 2, random.Range(-half, half));
            box.AddComponent<BoxCollider>().Size = new Vector3(2, 4, 2);
        }
        var floor = new SceneObject("Floor") { Layer = LayerManager.NETerrain };
        floor.Transform.Position = new Vector3(0, -0.5f, 0);
        floor.AddComponent<BoxCollider>().Size = new Vector3(side + 20, 1, side + 20);
        var eye = new SceneObject("Main Camera") { Tag = "MainCamera" };
        var camera = eye.AddComponent<Engine.Graphics.Camera>();
        camera.Aspect = 16f / 9f;
        camera.FarClipPlane = 1000f;
        _start = new Vector3(0, 0.05f, -side / 4);

        _walker = Character("Walker");
        var walk = _walker.AddComponent<PlayerSceneCamera2>();
        // Step offset 0.3 x 20 = the baseline's 6 units a second.
        walk.speed = Speed / 0.3f;
        _walker.SetActive(true);

        _follower = Character("Follower");
        _follower.AddComponent<Mover>();
        _follower.AddComponent<CameraFollowPlayer>().m_XRotate = 20;
    }

    /// <summary>Mean microseconds of a frame while the walker walks with W held.</summary>
    public double RunWalker(int frames)
    {
        _follower.SetActive(false);
        _walker.SetActive(true);
        _walker.Transform.Position = _start;
        _events.Push([PlatformEvent.KeyDown(KeyCode.W)]);
        double us = Measure(frames);
        _events.Push([PlatformEvent.KeyUp(KeyCode.W)]);
        _host.Tick(1f / 60f);
        return us;
    }

    public double RunFollow(int frames)
    {
        _walker.SetActive(false);
        _follower.SetActive(true);
        _follower.Transform.Position = _start;
        return Measure(frames);
    }

    double Measure(int frames)
    {
        long t0 = Stopwatch.GetTimestamp();
        for (int i = 0; i < frames; i++) _host.Tick(1f / 60f);
        return (Stopwatch.GetTimestamp() - t0) * 1e6 / Stopwatch.Frequency / frames;
    }

    /// <summary>A character with a controller and an animator whose run state turns its model.</summary>
    static SceneObject Character(string name)
    {
        var o = new SceneObject(name) { Layer = LayerManager.MainPlayer };
        o.SetActive(false);
        var capsule = o.AddComponent<CharacterController>();
        capsule.Center = new Vector3(0, 1, 0);
        var model = new SceneObject("Model");
        model.Transform.SetParent(o.Transform, false);
        var controller = new AnimatorController();
        var layer = controller.AddLayer("Base");
        foreach (var state in new[] { "idle001", "run001", "jump001", "fly001" })
        {
            var clip = new AnimationClip(state) { IsLooping = true };
            clip.SetCurve("Model", typeof(Transform), "localEulerAngles.y", AnimationCurve.Linear(0f, 0f, 1f, 30f));
            layer.AddState(state, clip);
        }
        o.AddComponent<Animator>().Controller = controller;
        return o;
    }

    /// <summary>The baseline's walk: the controller moved forward at the walker's speed under the same gravity, the run state played.</summary>
    sealed class Mover : Behaviour
    {
        CharacterController? _controller;
        Animator? _animator;
        float _vertical;

        protected override void Awake()
        {
            _controller = GetComponent<CharacterController>();
            _animator = GetComponent<Animator>();
        }

        protected override void OnEnable() => _animator?.Play("run001", 0);

        protected override void Update()
        {
            if (_controller!.IsGrounded) _vertical = 0f;
            else _vertical -= 9.8f * Time.DeltaTime;
            _controller.Move(new Vector3(0f, _vertical, Speed) * Time.DeltaTime);
        }
    }
}
