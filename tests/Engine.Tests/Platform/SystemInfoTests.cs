/*
 * Checks that the memory size is a measured value of at least 64 until it is set, and that a value
 * set in one world is not seen by another world created in a separate task.
 */
using Engine.Platform;

namespace Engine.Tests.Platform;

public sealed class SystemInfoTests : EngineTest
{
    [Fact]
    public async Task Memory_size_is_measured_and_an_override_holds_for_this_world_only()
    {
        int measured = SystemInfo.SystemMemorySize;
        Assert.InRange(measured, 64, int.MaxValue);

        SystemInfo.SystemMemorySize = 2247;
        Assert.Equal(2247, SystemInfo.SystemMemorySize);

        int other = await Task.Run(() =>
        {
            using var world = new World();
            return SystemInfo.SystemMemorySize;
        });
        Assert.Equal(measured, other);
        Assert.Equal(2247, SystemInfo.SystemMemorySize);
    }
}
