/*
 * Drives effect components from Lua chunks and compares what each chunk reads back, joined into
 * one string, with the expected text. Every test starts in its own world, made by the field
 * initializer. Chunks of one test share objects through Lua globals such as spray and trail,
 * because a Lua local ends with its chunk. Effect time moves on through Host.Tick and Simulate, so
 * the chunks and ticks depend on the order in which they are written.
 */
namespace Client.Tests.LuaHost;

/// <summary>Particle systems, trails, projectors and sprites built and driven by a script through the generated KestraEngine bindings.</summary>
public sealed class EngineEffectsTests : IDisposable
{
    readonly LuaHostWorld _world = LuaHostWorld.StartedWithEngine();

    public void Dispose() => _world.Dispose();

    static string Run(string chunk) => LuaHostWorld.Eval(chunk);

    [Fact]
    public void A_script_configures_plays_stops_and_simulates_a_particle_system()
    {
        // The object is inactive while it is configured, so the system goes live with its final
        // settings. A rate of zero leaves the two bursts as the one source of particles: 12 at 0 s
        // and 3 at 0.5 s.
        Run("""
            local o = E.SceneObject.New("Spray")
            o:SetActive(false)
            spray = o:AddComponent(E.ParticleSystem)
            spray.UseAutoRandomSeed = false
            spray.RandomSeed = 3
            spray.PlayOnAwake = false
            spray.StartLifetime = E.MinMaxCurve.New(2, 3)
            spray.StartSpeed = E.MinMaxCurve.New(4)
            spray.StartColor = E.MinMaxGradient.New(Color.New(1, 0.5, 0, 1))
            spray.RateOverTime = E.MinMaxCurve.New(0)
            spray.Bursts = { E.ParticleBurst.New(0, 12), E.ParticleBurst.New(0.5, 3) }
            spray.Shape.ShapeType = E.ParticleSystemShapeType.Sphere
            spray.Shape.Radius = 0.5
            spray.GravityModifier = 1
            spray.SimulationSpace = E.ParticleSystemSimulationSpace.World
            o:SetActive(true)
            return ''
            """);
        Assert.Equal("0 true", Run("return spray.ParticleCount .. ' ' .. tostring(spray.IsStopped)"));
        Run("spray:Play() return ''");
        // The first 0.1 s passes the burst at 0 s but not the one at 0.5 s, hence 12 particles.
        _world.Host.Tick(0.1f);
        Assert.Equal("12 true true", Run("return spray.ParticleCount .. ' ' .. tostring(spray.IsPlaying) .. ' ' .. tostring(spray:GetComponent(E.ParticleSystemRenderer) ~= nil)"));
        // Five more ticks bring the time to 0.6 s, past the second burst: 12 + 3 = 15. Lifetimes
        // are at least 2 s, so no particle has expired yet.
        for (int i = 0; i < 5; i++) _world.Host.Tick(0.1f);
        Assert.Equal("15", Run("return tostring(spray.ParticleCount)"));
        // StopEmitting keeps the 15 live particles and Clear removes them. With no particles and
        // no emission the system no longer counts as alive.
        Assert.Equal("true 15 0 false", Run("""
            spray:Pause()
            local paused = spray.IsPaused
            spray:Stop(true, E.ParticleSystemStopBehavior.StopEmitting)
            local kept = spray.ParticleCount
            spray:Clear()
            return tostring(paused) .. ' ' .. kept .. ' ' .. spray.ParticleCount .. ' ' .. tostring(spray:IsAlive())
            """));
        // SimulationSpeed scales the simulated step: 0.3 s at speed 2 covers 0.6 s from a restart
        // and takes in both bursts. At speed 1 it would end before 0.5 s and give 12.
        Assert.Equal("15 true 2.0", Run("""
            spray.SimulationSpeed = 2
            spray:Simulate(0.3, true, true)
            return spray.ParticleCount .. ' ' .. tostring(spray.IsPaused) .. ' ' .. string.format('%.1f', spray.SimulationSpeed)
            """));
    }

    [Fact]
    public void A_script_sets_up_a_trail_a_projector_and_a_sprite()
    {
        Assert.Equal("0.5 2 false 0 | true 3 | true", Run("""
            local mover = E.SceneObject.New("Mover")
            trail = mover:AddComponent(E.TrailRenderer)
            trail.Time = 0.5
            trail.WidthMultiplier = 2
            trail.MinVertexDistance = 0.05
            trail.Emitting = false
            trail:Clear()
            local p = E.SceneObject.New("Decal"):AddComponent(E.Projector)
            p.Orthographic = true
            p.OrthographicSize = 3
            p.Material = E.Material.New(E.Shader.Find("Effects/Projector"))
            local s = E.SceneObject.New("Icon"):AddComponent(E.SpriteRenderer)
            s.Sprite = E.Sprite.Create(E.Texture2D.New(4, 4))
            s.FlipX = true
            return string.format('%.1f %d %s %d | %s %d | %s', trail.Time, trail.WidthMultiplier, tostring(trail.Emitting),
              trail.PositionCount, tostring(p.Orthographic), p.OrthographicSize, tostring(s.FlipX))
            """));
        Run("trail.Emitting = true return ''");
        // Each move of 1 unit exceeds MinVertexDistance (0.05), so a tick adds a point. The 0.3 s
        // that pass are within the trail's Time of 0.5 s, so the oldest point is still there.
        for (int i = 0; i < 3; i++)
        {
            Run($"trail.Transform.Position = Vector3.New({i}, 0, 0) return ''");
            _world.Host.Tick(0.1f);
        }
        Assert.Equal("3", Run("return tostring(trail.PositionCount)"));
    }
}
