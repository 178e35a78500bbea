/*
 * Checks the data a layered cloud prepares for drawing, without rendering a pixel. AddVolume
 * enables a volume with a given sample count and step, and the tests then read its steps, slice
 * matrix and per-draw property blocks. That data is built when the component is enabled, so fields
 * have to be set beforehand or the component enabled again.
 */
using System.Numerics;
using Engine;
using Engine.Graphics;
using Engine.Hosting;

namespace Client.Tests.Clouds;

/// <summary>The layered cloud's slices: their steps, their shared transform and how they are split into draws.</summary>
public sealed class CloudsVolumeTests : IDisposable
{
    static readonly int s_stepId = Shader.PropertyToID(CloudsVolume.StepProperty);
    readonly HeadlessHost _host = new();

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// The object is inactive while the fields are set, so the slices are built from these values
    /// and not from the defaults. The position and scale differ from the identity, which makes the
    /// slice matrix worth comparing.
    /// </summary>
    static CloudsVolume AddVolume(int samples, float step)
    {
        var o = new SceneObject("layered cloud");
        o.Transform.Position = new Vector3(1f, 5f, 2f);
        o.Transform.LocalScale = new Vector3(3f, 1f, 3f);
        o.SetActive(false);
        var volume = o.AddComponent<CloudsVolume>();
        volume.volumeSamples = samples;
        volume.cloudStep = step;
        o.SetActive(true);
        return volume;
    }

    [Fact]
    public void Ten_samples_a_tenth_apart_step_from_zero_to_nine_tenths_in_one_draw()
    {
        var volume = AddVolume(10, 0.1f);
        float[] expected = [0f, 0.1f, 0.2f, 0.3f, 0.4f, 0.5f, 0.6f, 0.7f, 0.8f, 0.9f];
        Assert.Equal(expected.Length, volume.Steps.Count);
        // Compared to six decimals, because multiples of 0.1f do not all land on the nearest float
        // of the written value.
        for (int i = 0; i < expected.Length; i++) Assert.Equal(expected[i], volume.Steps[i], 6);
        Assert.Equal(volume.Steps, volume.PropertyBlock!.GetFloatArray(s_stepId));
        Assert.Same(volume.PropertyBlock, Assert.Single(volume.DrawBlocks));
    }

    [Fact]
    public void The_slices_keep_the_transform_of_the_enable_until_enabled_again()
    {
        var volume = AddVolume(4, 0.5f);
        var taken = volume.SliceMatrix;
        Assert.Equal(volume.Transform.LocalToWorldMatrix, taken);
        volume.Transform.Position = new Vector3(-20f, 0f, 0f);
        // Moving the object alone must not move the slices; only the disable and enable below take
        // the new position.
        Assert.Equal(taken, volume.SliceMatrix);
        volume.Enabled = false;
        volume.Enabled = true;
        Assert.Equal(new Vector3(-20f, 0f, 0f), volume.SliceMatrix.Translation);
    }

    /// <summary>
    /// The limit is 1023 slices a draw, so 1024 splits into 1023 + 1 and 2100 into 1023 + 1023 +
    /// 54. Zero and negative counts give no steps and no draws, and the loop is then skipped.
    /// </summary>
    [Theory]
    [InlineData(0, 0)]
    [InlineData(-3, 0)]
    [InlineData(1, 1)]
    [InlineData(1023, 1)]
    [InlineData(1024, 2)]
    [InlineData(2100, 3)]
    public void Above_the_instance_limit_the_slices_go_out_in_several_draws(int samples, int draws)
    {
        var volume = AddVolume(samples, 0.01f);
        Assert.Equal(draws, volume.DrawBlocks.Count);
        Assert.Equal(Math.Max(0, samples), volume.Steps.Count);
        // Each draw numbers its slices from 0 again: it carries its own part of the steps.
        for (int d = 0; d < draws; d++)
        {
            var part = volume.DrawBlocks[d].GetFloatArray(s_stepId)!;
            int first = d * RenderSceneState.MaxInstancesPerDraw;
            int used = Math.Min(RenderSceneState.MaxInstancesPerDraw, samples - first);
            // An array may be longer than the slices it serves, so only the used entries are
            // checked. For 2100 samples the third draw starts at 2046 and uses 54, running from
            // 20.46 to 20.99.
            Assert.True(part.Length >= used, $"draw {d}: {part.Length} steps for {used} slices");
            Assert.Equal(0.01f * first, part[0], 4);
            Assert.Equal(0.01f * (first + used - 1), part[used - 1], 4);
        }
    }
}
