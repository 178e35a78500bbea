/*
 * Checks how MotionDetect turns an object's movement into the amplitude and wobble values it
 * writes to a material. Move shifts the object and then ticks the host by a fixed time step, so
 * each frame sees exactly one step of movement. Written reads the three material properties back,
 * which lets tests compare them with the component's own Amplitude. The cases cover rise and
 * decay, stopped time, and switching the component off and on.
 */
using System.Numerics;
using Engine;
using Engine.Graphics;
using Engine.Hosting;

namespace Client.Tests.Dressing;

public sealed class MotionDetectTests : IDisposable
{
    const float Dt = 0.05f;
    readonly HeadlessHost _host = new();
    readonly Material _material = new(Shader.Find("Engine/Unlit")!);
    readonly MotionDetect _motion;

    public MotionDetectTests()
    {
        _motion = new SceneObject("bottle").AddComponent<MotionDetect>();
        _motion.targetMat = _material;
    }

    public void Dispose() => _host.Dispose();

    (float Amp, float X, float Z) Written => (_material.GetFloat("_Amp"), _material.GetFloat("_WobbleX"), _material.GetFloat("_WobbleZ"));

    void Move(int frames, Vector3 step)
    {
        for (int i = 0; i < frames; i++)
        {
            _motion.Transform.Position += step;
            _host.Tick(Dt);
        }
    }

    [Fact]
    public void Moving_raises_the_amplitude_and_pushes_the_wobble_that_a_still_object_loses()
    {
        Move(10, new Vector3(0.3f, 0, 0));
        float raised = _motion.Amplitude;
        // Each frame adds sensitivity x dt x 0.3 (the distance moved) and takes decayRate squared x dt = 0.04 x dt.
        Assert.Equal(10 * Dt * (0.3f - 0.04f), raised, 4);
        Move(1, Vector3.Zero);
        Assert.NotEqual(0f, Written.X);
        Assert.Equal(raised - 0.04f * Dt, Written.Amp, 4);

        Move(20, Vector3.Zero);
        Assert.Equal(raised - 21 * 0.04f * Dt, _motion.Amplitude, 4);
        // At this point 0.13 has fallen by 21 x 0.002 to 0.088. Two hundred more frames would take
        // off 0.4, so the exact zero shows that the amplitude does not go negative.
        Move(200, Vector3.Zero);
        Assert.Equal(0f, _motion.Amplitude);
        Assert.True(Math.Abs(Written.X) < 1e-4f && Math.Abs(Written.Z) < 1e-4f, $"the wobble died down to {Written}");
    }

    [Fact]
    public void A_frame_with_time_stopped_writes_finite_values()
    {
        Move(5, new Vector3(0, 0, 0.2f));
        // With a time scale of zero the object still moves but no time passes, so a speed worked
        // out as distance over time would divide by zero.
        Time.TimeScale = 0f;
        Move(3, new Vector3(0, 0, 0.2f));
        var (amp, x, z) = Written;
        Assert.True(float.IsFinite(amp) && float.IsFinite(x) && float.IsFinite(z), $"{(amp, x, z)}");
        Time.TimeScale = 1f;
        Move(3, new Vector3(0, 0, 0.2f));
        Assert.True(float.IsFinite(Written.Z) && Written.Z != 0f);
    }

    [Fact]
    public void Disabling_and_enabling_write_zeros_and_forget_the_movement()
    {
        Move(10, new Vector3(0.3f, 0, 0));
        Assert.NotEqual(0f, Written.Amp);
        _motion.Enabled = false;
        Assert.Equal((0f, 0f, 0f), Written);
        _material.SetFloat("_Amp", 7f);
        // The jump happens while the component is off. If enabling did not take the new position
        // as its starting point, the next frame would count 100 units of movement and add about 5
        // to the amplitude.
        _motion.Transform.Position = new Vector3(100, 0, 0);
        _motion.Enabled = true;
        Assert.Equal((0f, 0f, 0f), Written);
        Move(1, Vector3.Zero);
        Assert.Equal(0f, _motion.Amplitude);
    }
}
