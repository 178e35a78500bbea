/*
 * Counts the recorded debug lines as frames pass, without reading pixels, to pin down their
 * lifetime and the development-build condition. The static calls and the world's own DebugLines
 * feed the same count.
 */
using System.Numerics;
using Engine.Graphics;

namespace Engine.Tests.Graphics;

public sealed class DebugLinesTests : EngineTest
{
    [Fact]
    public void ALineShowsInTheNextRenderAndLastsItsDurationInSceneTime()
    {
        World.App.DevelopmentBuild = true;
        Host.Tick(0.1f);
        DebugLines.DrawLine(Vector3.Zero, Vector3.UnitX, Color.Red);
        DebugLines.DrawRay(Vector3.Zero, Vector3.UnitY, Color.Green, duration: 0.25f, depthTest: false);
        // A negative duration acts like the default one: the line is gone after the next frame.
        World.DebugLines.DrawLine(Vector3.Zero, Vector3.UnitZ, Color.Blue, duration: -3);
        Assert.Equal(3, World.DebugLines.Count);

        var counts = new List<int>();
        for (int i = 0; i < 3; i++)
        {
            Host.Tick(0.1f);
            counts.Add(World.DebugLines.Count);
        }
        // The frames at 0.2 and 0.3 s draw the ray (it lasts until 0.35 s); the other two end with the first of them.
        Assert.Equal([1, 1, 0], counts);
    }

    [Fact]
    public void NothingIsRecordedOutsideDevelopmentBuilds()
    {
        World.App.DevelopmentBuild = false;
        // The duration of 10 rules out expiry as the reason for the zero count.
        DebugLines.DrawLine(Vector3.Zero, Vector3.One, Color.Red, 10);
        World.DebugLines.DrawRay(Vector3.Zero, Vector3.One, Color.Red, 10);
        Assert.Equal(0, World.DebugLines.Count);
    }
}
