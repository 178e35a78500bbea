/*
 * Measures the managed memory allocated by whole frames once a scene has settled, and requires
 * exactly zero bytes. Each test builds its objects, runs warm-up frames so that buffers can reach
 * their lasting size, then reads the thread's allocation counter before and after 200 more frames.
 * One test covers behaviours and waiting routines, the other particle systems and trails. Anything
 * that allocates inside the measured stretch, test code included, makes them fail.
 */
using System.Numerics;
using Engine.Animation;
using Engine.Graphics;
using Engine.Particles;

namespace Engine.Tests;

/// <summary>A world in steady state (behaviours updating, routines waiting, nothing created) allocates nothing per frame.</summary>
[Collection(ProcessWide.Name)]
public sealed class SteadyFrameTests : EngineTest
{
    sealed class Busy : Behaviour
    {
        public int Frames;
        protected internal override void Update() => Frames++;
        protected internal override void LateUpdate() => Frames++;
        protected internal override void FixedUpdate() => Frames++;
    }

    static IEnumerator<object?> Waiting()
    {
        // One wait object is created up front and yielded again on each round; a new one per round
        // would itself allocate and spoil the measurement.
        var wait = new WaitSeconds(0.05f);
        while (true)
        {
            yield return null;
            yield return WaitEndOfFrame.Instance;
            yield return wait;
        }
    }

    [Fact]
    public void SteadyFramesAllocateNothing()
    {
        for (int i = 0; i < 200; i++)
        {
            var parent = new SceneObject("p");
            var b = parent.AddComponent<Busy>();
            new SceneObject("c").Transform.SetParent(parent.Transform);
            b.StartRoutine(Waiting());
        }
        // Log handlers are shared by the whole process, so this one has to be removed again in the
        // finally block, even when the assertion fails.
        Log.MessageReceived += Ignore;
        try
        {
            Host.RunFrames(400);
            // The counter covers the current thread only, so allocations by other threads do not
            // show up in the difference.
            long before = GC.GetAllocatedBytesForCurrentThread();
            Host.RunFrames(200);
            long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
            Assert.Equal(0, allocated);
        }
        finally { Log.MessageReceived -= Ignore; }

        static void Ignore(string text, string trace, LogType type) { }
    }

    sealed class Circling : Behaviour
    {
        float _angle;

        protected internal override void Update()
        {
            _angle += 0.05f;
            // Moves the object on a circle of radius 3, about 0.15 units per frame, so that no
            // frame finds it standing still.
            Transform.Position = new Vector3(MathF.Cos(_angle), 0, MathF.Sin(_angle)) * 3;
        }
    }

    [Fact]
    public void SteadyEffectFramesAllocateNothing()
    {
        var fade = new Gradient();
        fade.SetKeys([new GradientColorKey(Color.White, 0), new GradientColorKey(Color.Red, 1)], [new GradientAlphaKey(1, 0), new GradientAlphaKey(0, 1)]);
        var renderers = new List<Renderer>();
        for (int i = 0; i < 20; i++)
        {
            var o = new SceneObject("fx" + i);
            o.AddComponent<Circling>();
            var ps = o.AddComponent<ParticleSystem>();
            ps.RateOverTime = 60f;
            ps.StartLifetime = new MinMaxCurve(0.5f, 1f);
            ps.Bursts = [new ParticleBurst(0.2f, 5, 10, 0, 0.25f)];
            ps.GravityModifier = 1;
            // Even and odd systems use different simulation spaces, so both paths run in the
            // measured frames.
            ps.SimulationSpace = i % 2 == 0 ? ParticleSystemSimulationSpace.World : ParticleSystemSimulationSpace.Local;
            ps.ColorOverLifetime = fade;
            ps.SizeOverLifetime = AnimationCurve.Linear(0, 1, 1, 0);
            renderers.Add(o.GetComponent<ParticleSystemRenderer>()!);
            var trail = new SceneObject("trail" + i);
            trail.AddComponent<Circling>();
            var t = trail.AddComponent<TrailRenderer>();
            t.Time = 0.5f;
            renderers.Add(t);
        }
        int drawn = 0;
        void Frames(int n)
        {
            for (int f = 0; f < n; f++)
            {
                Host.Tick();
                // The mesh is read in each frame, so any work done by that getter is measured too.
                // Looping over a List uses a struct enumerator and allocates nothing.
                foreach (var r in renderers) drawn += r.RenderMesh is null ? 0 : 1;
            }
        }
        Frames(300);
        long before = GC.GetAllocatedBytesForCurrentThread();
        Frames(200);
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.Equal(0, allocated);
        // Warm-up counts as well: 300 + 200 frames times 20 particle and 20 trail renderers is
        // 20000, so no renderer may lack a mesh in even one frame.
        Assert.Equal(500 * 40, drawn);
    }
}
