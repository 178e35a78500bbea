using System.Diagnostics;
using System.Numerics;
using Engine;
using Engine.Graphics;
using Engine.Hosting;
using Engine.Physics;

// The follow camera's frame among static box colliders against the same frame without its box cast, measured in
// the same run: a headless world frame (lifecycle, fixed physics steps, the follow camera's update and late update)
// while the followed object walks a circle through the boxes and the camera orbits it 17 behind, pulled in front
// of the boxes it meets. The baseline is the same world and the same walk with the camera's obstruction mask
// empty, which leaves the box cast nothing to test (the query returns at once). Boxes are 2 x 4 x 2, scattered
// over a square ground holding one per 64 square units. Run with: dotnet run -c Release --project bench/Camera.Bench
Log.WriteToConsole = false;
int[] counts = [1_000, 5_000, 20_000];
const int Rounds = 7, Frames = 600;

Console.WriteLine($"{"colliders",9} {"frame us",9} {"no cast us",11} {"ratio",6} {"pulled in",10}");
foreach (int count in counts)
{
    var with = new double[Rounds];
    var without = new double[Rounds];
    double pulled = 0;
    using (var host = new HeadlessHost())
    {
        var scene = new Scene(count);
        scene.Walk(host, Frames, true);   // warm-up
        for (int round = 0; round < Rounds; round++)
        {
            (with[round], pulled) = scene.Walk(host, Frames, true);
            (without[round], _) = scene.Walk(host, Frames, false);
        }
    }
    double a = Median(with), b = Median(without);
    Console.WriteLine($"{count,9:N0} {a,9:F1} {b,11:F1} {a / b,6:F2} {pulled,10:P0}");
}
Console.WriteLine($"median of {Rounds} rounds of {Frames} frames of 1/60 s; 'pulled in' is the share of frames whose camera stood nearer than the orbit distance");

static double Median(double[] values)
{
    Array.Sort(values);
    return values[values.Length / 2];
}

sealed class Scene
{
    readonly float _side;
    readonly SceneObject _target;
    readonly CameraFollowPlayer _follow;
    readonly Camera _camera;
    float _angle;

    public Scene(int count)
    {
        _side = MathF.Sqrt(count * 64f);
        var random = new RandomStream(7);
        float half = _side / 2;
        for (int i = 0; i < count; i++)
        {
            var box = new SceneObject("box" + i);
            box.Transform.Position = new Vector3(random.Range(-half, half), 2, random.Range(-half, half));
            box.AddComponent<BoxCollider>().Size = new Vector3(2, 4, 2);
        }
        var eye = new SceneObject("Main Camera") { Tag = "MainCamera" };
        _camera = eye.AddComponent<Camera>();
        _camera.Aspect = 16f / 9f;
        _target = new SceneObject("Walker");
        _target.Transform.Position = new Vector3(0, 1, -_side / 4);
        _follow = _target.AddComponent<CameraFollowPlayer>();
        _follow.m_XRotate = 20;
    }

    /// <summary>Mean microseconds of a frame over the walk, and the share of frames with the camera pulled in.</summary>
    public (double Us, double Pulled) Walk(HeadlessHost host, int frames, bool cast)
    {
        _follow.obstructionMask = cast ? LayerMask.Everything : LayerMask.Nothing;
        int pulled = 0;
        long total = 0;
        for (int i = 0; i < frames; i++)
        {
            _angle += 0.4f;
            float r = _angle * MathEx.Deg2Rad;
            _target.Transform.Position = new Vector3(MathF.Sin(r), 0, MathF.Cos(r)) * (_side / 4) + new Vector3(0, 1, 0);
            _follow.m_YRotate = (_angle + 90f) % 360f;
            long t0 = Stopwatch.GetTimestamp();
            host.Tick(1f / 60f);
            total += Stopwatch.GetTimestamp() - t0;
            if (Vector3.Distance(_camera.Transform.Position, _target.Transform.Position) < _follow.m_followDistance - 0.5f) pulled++;
        }
        return (total * 1e6 / Stopwatch.Frequency / frames, (double)pulled / frames);
    }
}
