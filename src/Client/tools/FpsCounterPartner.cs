using Client.LuaHost;
using Engine;

namespace Client.Tools;

/// <summary>Feeds the Lua heap size (the host's garbage-collector count, in KB) to the counter's memory lines every <see cref="checkFrameCount"/> frames.</summary>
public sealed class FpsCounterPartner : Behaviour
{
    /// <summary>The collector request that answers the heap size in KB.</summary>
    const int CountOption = 3;

    public int checkFrameCount = 5;

    /// <summary>Frames since the last feed.</summary>
    public int passFrameCount;

    public FpsCounter? counter;

    protected override void Start() => counter = SceneObject.GetComponent<FpsCounter>();

    protected override void Update()
    {
        passFrameCount++;
        if (passFrameCount < checkFrameCount) return;
        passFrameCount = 0;
        if (EngineObject.IsAlive(counter) && counter!.memoryCounter is { } memory)
            memory.SetLuaMemoryValue(LuaClient.LuaGC(CountOption));
    }
}
