using Engine;
using Engine.Animation;

public sealed partial class SimpleAnimation
{
    /// <summary>The layer form on layer 0.</summary>
    public bool Play() => Play(0);

    /// <summary>Enables the animator, starts the graph and, with <see cref="playAutomatically"/>, plays the layer's "Default" state from its start. Always false.</summary>
    public bool Play(int layer)
    {
        EnableAnimator();
        Kick();
        if (m_PlayAutomatically) Layer(layer).Play(kDefaultStateName, 0f);
        return false;
    }

    public bool Play(string stateName) => Play(stateName, 0, 0f);

    public bool Play(string stateName, int layer) => Play(stateName, layer, 0f);

    /// <summary>Plays a state from its clip's length × <paramref name="normalizedTime"/> at full weight; the layer's other states stop. False when the state is missing and cannot be fetched.</summary>
    public bool Play(string stateName, int layer, float normalizedTime)
    {
        EnableAnimator();
        if (!CheckAndAddClip(layer, stateName)) return false;
        Kick();
        return Layer(layer).Play(stateName, normalizedTime);
    }

    /// <summary>Fades a state in and the layer's others out over <paramref name="fadeLength"/> seconds (exactly 0 plays at once).</summary>
    public void CrossFade(string stateName, float fadeLength, int layer = 0)
    {
        EnableAnimator();
        if (!CheckAndAddClip(layer, stateName)) return;
        Kick();
        Layer(layer).Crossfade(stateName, fadeLength);
    }

    public void CrossFadeQueued(int layer, string stateName, float fadeLength, QueueMode queueMode)
    {
        EnableAnimator();
        if (!CheckAndAddClip(layer, stateName)) return;
        Kick();
        Layer(layer).CrossfadeQueued(stateName, fadeLength, queueMode);
    }

    public void PlayQueued(string stateName, QueueMode queueMode, int layer = 0)
    {
        EnableAnimator();
        if (!CheckAndAddClip(layer, stateName)) return;
        Kick();
        Layer(layer).PlayQueued(stateName, queueMode);
    }

    /// <summary>Fades one state's weight; a missing state is reported by the layer's playable.</summary>
    public void Blend(int layer, string stateName, float targetWeight, float fadeLength)
    {
        EnableAnimator();
        Kick();
        Layer(layer).Blend(stateName, targetWeight, fadeLength);
    }

    /// <summary>Stops every state of every layer, in layer order.</summary>
    public void Stop()
    {
        if (m_LayerStateManager is null) return;
        for (int i = 0; i < m_LayerStateManager.Count; i++) m_LayerStateManager.GetLayerState(i).playable.StopAll();
    }

    public void Stop(int layer, string stateName) => Layer(layer).Stop(stateName);

    public void Rewind() => Rewind(0);

    public void Rewind(int layer)
    {
        Kick();
        Layer(layer).Rewind();
    }

    public void Rewind(string stateName) => Rewind(stateName, 0);

    public void Rewind(string stateName, int layer)
    {
        Kick();
        Layer(layer).Rewind(stateName);
    }

    /// <summary>Evaluates the graph once at once, with no time passing.</summary>
    public void Sample() => m_Graph?.Evaluate();

    public bool IsPlaying(int layer, string stateName) => Layer(layer).IsPlaying(stateName);

    public int GetClipCount(int layer) => Layer(layer).GetClipCount();

    public void SetLayerWeight(int layer, float weight)
    {
        Layer(layer);
        m_LayerStateManager!.layerMixer.SetInputWeight(layer, weight);
    }

    // ---- states ----

    public void AddState(int layer, AnimationClip clip, string name)
    {
        LegacyClipCheck(clip);
        Kick();
        if (Layer(layer).AddClip(clip, name)) RebuildStates(layer);
    }

    public void AddClip(AnimationClip clip, string newName, int layer = 0)
    {
        LegacyClipCheck(clip);
        AddState(layer, clip, newName);
    }

    public void RemoveState(int layer, string name)
    {
        if (Layer(layer).RemoveClip(name)) RebuildStates(layer);
    }

    public void RemoveClip(AnimationClip clip, int layer = 0)
    {
        ArgumentNullException.ThrowIfNull(clip);
        if (Layer(layer).RemoveClip(clip)) RebuildStates(layer);
    }

    /// <summary>Whether the layer has the state, after fetching its clip through <see cref="GetClipFunc"/> when it had not. Logs nothing.</summary>
    public bool CheckAndAddClip(int layer, string name)
    {
        if (IsStateExist(name, layer)) return true;
        if (GetClipFunc is not { IsLive: true } fetch) return false;
        var fetched = fetch.Invoke<string, string, AnimationClip>(ClipABName, name);
        if (fetched is null) return false;
        LegacyClipCheck(fetched);
        AddState(layer, fetched, name);
        return true;
    }

    public bool IsStateExist(string name, int layer = 0) => Layer(layer).HasState(name);

    public State? GetState(string name, int layer = 0) =>
        Layer(layer).GetState(name) is { } handle ? new StateImpl(handle, this) : null;

    public IEnumerable<State> GetStates(int layer)
    {
        Layer(layer);
        return new StateEnumerable(this, layer);
    }

    internal IEnumerable<SimpleAnimationPlayable.IState> LayerStates(int layer) => Layer(layer).GetStates();

    /// <summary>The layer's editor-state table becomes its live states, in slot order (queued copies included).</summary>
    void RebuildStates(int layer)
    {
        var states = new List<EditorState>();
        foreach (var s in Layer(layer).GetStates()) states.Add(new EditorState { clip = s.clip, name = s.name });
        if (m_StatesList is null || layer >= m_StatesList.Count) return;
        m_StatesList[layer] ??= new EditorStateManager();
        m_StatesList[layer].states = [.. states];
    }

    // ---- editor-state tables ----

    /// <summary>Fills one layer's editor-state table with the clips and sets its mask; the running graph is untouched.</summary>
    public void AddClipsInEditor(AnimationClip[] clips, int layer, AvatarMask? avatarMask)
    {
        ArgumentNullException.ThrowIfNull(clips);
        ArgumentOutOfRangeException.ThrowIfNegative(layer);
        m_StatesList ??= [];
        while (m_StatesList.Count < layer + 1) m_StatesList.Add(new EditorStateManager());
        if (m_AvatarMask is null || m_AvatarMask.Length != m_Layers) m_AvatarMask = Resized(m_AvatarMask, m_Layers);
        if (layer >= m_AvatarMask.Length)
            throw new ArgumentOutOfRangeException(nameof(layer), layer, $"Layer {layer} is out of range: there are {m_AvatarMask.Length} mask slots");
        m_AvatarMask[layer] = avatarMask;
        var states = new EditorState[clips.Length];
        for (int i = 0; i < clips.Length; i++)
        {
            LegacyClipCheck(clips[i]);
            states[i] = new EditorState { name = clips[i].Name, clip = clips[i], defaultState = false };
        }
        m_StatesList[layer].states = states;
    }

    /// <summary>Normalises one table: "Default" (the default clip) first, every other entry a plain state with a name; legacy clips are dropped with an error.</summary>
    public EditorState[] UpdateEditorStates(EditorState[]? states)
    {
        if (states is null || states.Length == 0) states = new EditorState[1];
        if (states[0] is null)
        {
            Log.Info("Create default state if it's null");
            states[0] = CreateDefaultEditorState();
        }
        if (!states[0].defaultState || states[0].name != kDefaultStateName)
        {
            var shifted = new EditorState[states.Length + 1];
            shifted[0] = CreateDefaultEditorState();
            Array.Copy(states, 0, shifted, 1, states.Length);
            states = shifted;
        }
        states[0].clip = m_Clip;
        for (int i = 1; i < states.Length; i++)
        {
            states[i] ??= new EditorState();
            states[i].defaultState = false;
        }
        foreach (var entry in states)
        {
            if (string.IsNullOrEmpty(entry.name) && entry.clip is not null) entry.name = entry.clip.Name;
            if (entry.clip is { Legacy: true })
            {
                Log.Error(string.Format(null, "Animation clip {0} in state {1} is Legacy. Set clip.legacy to false, or reimport as Generic to use it with SimpleAnimationComponent",
                    entry.clip.Name, entry.name), SceneObject);
                entry.clip = null;
            }
        }
        return states;
    }

    /// <summary>Appends every clip of every table, in layer order and then entry order.</summary>
    public void GetAnimationClips(List<AnimationClip> results)
    {
        ArgumentNullException.ThrowIfNull(results);
        if (m_StatesList is null) return;
        foreach (var table in m_StatesList)
        {
            if (table?.states is null) continue;
            foreach (var entry in table.states)
                if (entry?.clip is not null) results.Add(entry.clip);
        }
    }

    EditorState CreateDefaultEditorState() => new() { name = kDefaultStateName, clip = m_Clip, defaultState = true };
}
