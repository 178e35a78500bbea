using System.Diagnostics.CodeAnalysis;
using Engine;
using Engine.Animation;

/// <summary>One layer of the layered animation component: its name, its state playable and its place in the layer list.</summary>
[SuppressMessage("Design", "CA1050", Justification = "A companion of the layered animation component, which keeps bare type names.")]
public sealed class LayerState(string name, SimpleAnimationPlayable playable)
{
    public string name = name;
    public SimpleAnimationPlayable playable = playable;
    public int index;
}

/// <summary>
/// The layers of the layered animation component on its layer mixer. Made on the graph, the mixer and the
/// animator: it connects the mixer to the animator through an animation output and starts the graph.
/// </summary>
[SuppressMessage("Design", "CA1050", Justification = "A companion of the layered animation component, which keeps bare type names.")]
public sealed class LayerStateManager
{
    readonly List<LayerState> m_LayerStates = [];
    readonly PlayableGraph m_Graph;
    readonly AnimationLayerMixerPlayable m_LayerMixer;
    readonly Animator m_Animator;

    public LayerStateManager(PlayableGraph graph, AnimationLayerMixerPlayable layerMixer, Animator animator)
    {
        m_Graph = graph;
        m_LayerMixer = layerMixer;
        m_Animator = animator;
        var output = AnimationPlayableOutput.Create(graph, "Animation", animator);
        output.SetSourcePlayable(layerMixer);
        graph.Play();
    }

    public int Count => m_LayerStates.Count;

    public AnimationLayerMixerPlayable layerMixer => m_LayerMixer;

    public Animator animator => m_Animator;

    public void AddLayerState(LayerState layerState)
    {
        ArgumentNullException.ThrowIfNull(layerState);
        foreach (var existing in m_LayerStates)
            if (existing.name == layerState.name) Log.Error("图层名称不可重复!");
        layerState.index = m_LayerStates.Count;
        m_LayerStates.Add(layerState);
        if (m_LayerMixer.InputCount != m_LayerStates.Count) m_LayerMixer.SetInputCount(m_LayerStates.Count);
        m_Graph.Connect(layerState.playable.playable, 0, m_LayerMixer, layerState.index);
        m_LayerMixer.SetInputWeight(layerState.index, 1f);
    }

    /// <summary>The layer at an index; an index outside the layers raises the out-of-range error into the caller.</summary>
    public LayerState GetLayerState(int index)
    {
        if (index < 0 || index >= m_LayerStates.Count)
            throw new ArgumentOutOfRangeException(nameof(index), index, $"Layer {index} is out of range: there are {m_LayerStates.Count} layers");
        return m_LayerStates[index];
    }

    public LayerState? GetLayerState(string name)
    {
        foreach (var layer in m_LayerStates)
            if (layer.name == name) return layer;
        Log.Error(string.Format(null, "没有找到动画图层{0}", name));
        return null;
    }

    public void RemoveLayerState(int index)
    {
        if (index < 0 || index >= m_LayerStates.Count)
        {
            Log.Error(string.Format(null, "没有对应的图层id:{0}", index));
            return;
        }
        RemoveLayerState(m_LayerStates[index]);
    }

    /// <summary>Takes the layer out of the list and renumbers the others; its mixer input stays connected.</summary>
    public void RemoveLayerState(LayerState layerState)
    {
        if (!m_LayerStates.Remove(layerState)) return;
        for (int i = 0; i < m_LayerStates.Count; i++) m_LayerStates[i].index = i;
    }

    public void Play(int layerIndex, string name) => GetLayerState(layerIndex).playable.Play(name, 0f);

    public void AddClip(int layerIndex, AnimationClip clip, string name = "Default") => GetLayerState(layerIndex).playable.AddClip(clip, name);
}
