namespace Engine.Graphics;

/// <summary>Where a light's command buffers run in the main light's shadow pass.</summary>
public enum LightEvent : byte
{
    /// <summary>Before the shadow map is drawn (it is bound and cleared).</summary>
    BeforeShadowMap,
    /// <summary>After every cascade of the shadow map is drawn, before the receivers' globals are set.</summary>
    AfterShadowMap,
    /// <summary>Before each cascade is drawn (its view, projection and viewport are not set yet).</summary>
    BeforeShadowMapPass,
    /// <summary>After each cascade is drawn.</summary>
    AfterShadowMapPass,
}

// Command buffers attached to a light run inside the main light's shadow pass while it is the main light.
public sealed partial class Light
{
    Dictionary<LightEvent, List<CommandBuffer>> _commandBuffers = new();

    /// <summary>Runs <paramref name="buffer"/> at <paramref name="evt"/> each time this light's shadow map is drawn (after the buffers already there).</summary>
    public void AddCommandBuffer(LightEvent evt, CommandBuffer buffer)
    {
        ArgumentNullException.ThrowIfNull(buffer);
        if (!_commandBuffers.TryGetValue(evt, out var list)) _commandBuffers[evt] = list = new();
        list.Add(buffer);
    }

    public void RemoveCommandBuffer(LightEvent evt, CommandBuffer buffer)
    {
        if (_commandBuffers.TryGetValue(evt, out var list)) list.Remove(buffer);
    }

    public void RemoveCommandBuffers(LightEvent evt) => _commandBuffers.Remove(evt);

    public void RemoveAllCommandBuffers() => _commandBuffers.Clear();

    public CommandBuffer[] GetCommandBuffers(LightEvent evt) =>
        _commandBuffers.TryGetValue(evt, out var list) ? list.ToArray() : [];

    public int CommandBufferCount
    {
        get
        {
            int n = 0;
            foreach (var list in _commandBuffers.Values) n += list.Count;
            return n;
        }
    }

    /// <summary>Runs the buffers attached at <paramref name="evt"/>, in order; true when there were any.</summary>
    internal bool ExecuteCommandBuffers(LightEvent evt, ScriptableRenderContext context, in RenderingData data)
    {
        if (!_commandBuffers.TryGetValue(evt, out var list) || list.Count == 0) return false;
        foreach (var cb in list) cb.Execute(context, data);
        return true;
    }

    protected override void OnCloned(Component original) => _commandBuffers = new();
}
