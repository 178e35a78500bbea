/*
 * Drives one animation layer from the graph's callbacks: creation wires a mixer below the script
 * playable, each frame runs the queue, the states and the done status in a fixed order, and a
 * graph stop rewinds settled inputs. The calls by name resolve the name with FindState and pass
 * the slot index on to index-based methods. That index addresses both m_States and the mixer's
 * inputs, and a slot may be null, so loops here test for it before reading a state.
 * OnPlayableCreate has to run first, because it supplies the playable and the mixer.
 */
using System.Diagnostics.CodeAnalysis;
using Engine.Animation;

/// <summary>
/// The behaviour of one layer of <see cref="SimpleAnimation"/>: a script playable over a mixer with one input
/// per state slot. It keeps the layer's named states (a clip playable each), plays, stops, rewinds and fades
/// them, queues copies that start when what plays now runs out, and marks itself done when nothing plays.
/// Slots are reused, never compacted, so mixer inputs never move.
/// </summary>
[SuppressMessage("Design", "CA1050", Justification = "The layered animation component's companions keep their bare type names, as the component does.")]
public partial class SimpleAnimationPlayable : PlayableBehaviour
{
    const string QueuedCloneSuffix = "Queued Clone";

    /// <summary>
    /// An entry refers to its copy through a handle, which has to be checked with IsValid before
    /// its index is used.
    /// </summary>
    readonly LinkedList<QueuedState> m_StateQueue = new();
    readonly StateManagement m_States = new();
    bool m_KeepStoppedPlayablesConnected = true;
    /// <summary>
    /// This and m_Mixer hold null until OnPlayableCreate assigns them, so StopAll or GetInput
    /// called earlier would fail on a null reference.
    /// </summary>
    Playable m_ActualPlayable = null!;
    AnimationMixerPlayable m_Mixer = null!;
    /// <summary>
    /// Grows by one with each InvalidateStates call, so a reader that remembers an older
    /// StatesVersion can tell that the states have changed.
    /// </summary>
    int m_StatesVersion;

    /// <summary>Raised when the playable becomes done (nothing enabled).</summary>
    public event Action? onDone;

    /// <summary>Whether stopped states stay connected to the mixer (writing only stores the flag).</summary>
    public bool keepStoppedPlayablesConnected
    {
        get => m_KeepStoppedPlayablesConnected;
        // To apply a new value to states that are already disabled, call
        // UpdateStoppedPlayablesConnections afterwards.
        set => m_KeepStoppedPlayablesConnected = value;
    }

    /// <summary>The script playable this behaviour belongs to.</summary>
    public Playable playable => m_ActualPlayable;

    // ---- the graph's hooks ----

    public override void OnGraphStop(Playable playable)
    {
        if (!playable.IsValid) return;
        for (int i = 0; i < m_States.Count; i++)
        {
            var state = m_States[i];
            // Only a settled state with target weight 0 is rewound. One still fading out
            // (fadeSpeed not 0) keeps its time, and so does one held at target weight 1.
            if (state is null || state.fadeSpeed != 0f || state.targetWeight != 0f) continue;
            if (m_Mixer.GetInput(state.index) is { } input) input.ResetTime(0f);
        }
    }

    public override void OnPlayableCreate(Playable playable)
    {
        m_ActualPlayable = playable;
        m_Mixer = AnimationMixerPlayable.Create(playable.Graph, 1, normalizeWeights: true);
        // Input 0 must exist before Connect can attach the mixer to it; weight 1 takes the mixer's
        // result at full strength.
        playable.SetInputCount(1);
        playable.SetInputWeight(0, 1f);
        playable.Graph.Connect(m_Mixer, 0, playable, 0);
    }

    public override void PrepareFrame(Playable playable, FrameData info)
    {
        // The order matters: times are invalidated before anything reads them, queued states are
        // handled before UpdateStates so that one started now takes part in this frame, and the
        // done status is judged on the outcome of both. Cleaning up clones comes last, after the
        // steps that may still use them.
        InvalidateStateTimes();
        UpdateQueuedStates();
        UpdateStates(info.DeltaTime);
        UpdateDoneStatus();
        CleanClonedStates();
    }

    // ---- by name ----

    public bool AddClip(AnimationClip clip, string name)
    {
        // Names must be unique because FindState returns the first match, which would leave a
        // second state of that name out of reach. The comparison is ordinal, so "Idle" and "idle"
        // can coexist.
        if (FindState(name) is not null)
        {
            Engine.Log.Error(string.Format(null, "Cannot add state with name {0}, because a state with that name already exists", name));
            return false;
        }
        DoAddClip(name, clip);
        UpdateDoneStatus();
        InvalidateStates();
        return true;
    }

    public bool RemoveClip(string name)
    {
        var state = FindState(name);
        if (state is null)
        {
            Engine.Log.Error(string.Format(null, "Cannot remove state with name {0}, because a state with that name doesn't exist", name));
            return false;
        }
        // Copies go before their parent: they refer to it through parentState, and its freed slot
        // may later hold an unrelated state.
        RemoveClones(state);
        m_States.RemoveState(state.index);
        InvalidateStates();
        return true;
    }

    public bool RemoveClip(AnimationClip clip)
    {
        bool removed = false;
        // The loop runs on after a match because one clip may be registered under several names.
        // Finding none returns false without logging an error, unlike removal by name.
        for (int i = 0; i < m_States.Count; i++)
        {
            var state = m_States[i];
            if (state is null || !ReferenceEquals(state.clip, clip)) continue;
            RemoveClones(state);
            m_States.RemoveState(i);
            removed = true;
        }
        if (removed) InvalidateStates();
        return removed;
    }

    public bool Play(string name, float normalizedTime = 0f)
    {
        var state = FindState(name);
        if (state is null)
        {
            Engine.Log.Error(string.Format(null, "Cannot play state with name {0} because there is no state with that name", name));
            return false;
        }
        return Play(state.index, normalizedTime);
    }

    public bool PlayQueued(string name, QueueMode queueMode)
    {
        // The name is resolved now, not when the queued turn comes, so the state must already
        // exist at this call.
        var state = FindState(name);
        if (state is null)
        {
            Engine.Log.Error(string.Format(null, "Cannot queue Play to state with name {0} because there is no state with that name", name));
            return false;
        }
        return PlayQueued(state.index, queueMode);
    }

    public bool Crossfade(string name, float time)
    {
        var state = FindState(name);
        if (state is null)
        {
            Engine.Log.Error(string.Format(null, "Cannot crossfade to state with name {0} because there is no state with that name", name));
            return false;
        }
        // A fade over 0 seconds has no finite speed (a weight change of 1 divided by 0), so
        // exactly 0 becomes an immediate Play from the start.
        if (time == 0f) return Play(state.index, 0f);
        return Crossfade(state.index, time);
    }

    public bool CrossfadeQueued(string name, float time, QueueMode queueMode)
    {
        var state = FindState(name);
        if (state is null)
        {
            Engine.Log.Error(string.Format(null, "Cannot queue crossfade to state with name {0} because there is no state with that name", name));
            return false;
        }
        return CrossfadeQueued(state.index, time, queueMode);
    }

    public bool Blend(string name, float targetWeight, float time)
    {
        var state = FindState(name);
        if (state is null)
        {
            Engine.Log.Error(string.Format(null, "Cannot blend state with name {0} because there is no state with that name", name));
            return false;
        }
        return Blend(state.index, targetWeight, time);
    }

    public bool Stop(string name)
    {
        var state = FindState(name);
        if (state is null)
        {
            Engine.Log.Error(string.Format(null, "Cannot stop state with name {0} because there is no state with that name", name));
            return false;
        }
        DoStop(state.index);
        // Refreshed at once, so stopping the last enabled state shows in the done status without
        // waiting for the next PrepareFrame.
        UpdateDoneStatus();
        return true;
    }

    public bool StopAll()
    {
        // Empty slots are passed too, so DoStop has to accept an index whose slot is null.
        for (int i = 0; i < m_States.Count; i++) DoStop(i);
        m_ActualPlayable.IsDone = true;
        return true;
    }

    public void Rewind()
    {
        for (int i = 0; i < m_States.Count; i++)
            if (m_States[i] is not null) Rewind(i);
    }

    public void Rewind(string name)
    {
        var state = FindState(name);
        if (state is null)
        {
            Engine.Log.Error(string.Format(null, "Cannot Rewind state with name {0} because there is no state with that name", name));
            return;
        }
        Rewind(state.index);
    }

    public bool IsPlaying() => m_States.AnyStatePlaying();

    /// <summary>
    /// A state also counts as playing through its copies: with slot 2 disabled but an enabled copy
    /// in slot 5 whose parent index is 2, the answer is true. An unknown name gives false without
    /// an error.
    /// </summary>
    public bool IsPlaying(string stateName)
    {
        var state = FindState(stateName);
        if (state is null) return false;
        if (state.enabled) return true;
        for (int i = 0; i < m_States.Count; i++)
        {
            var other = m_States[i];
            if (other is { isClone: true, enabled: true } && other.parentState.m_Index == state.index) return true;
        }
        return false;
    }

    /// <summary>
    /// Counts occupied slots, queued copies included: four slots with one empty give 3.
    /// </summary>
    public int GetClipCount()
    {
        int count = 0;
        for (int i = 0; i < m_States.Count; i++)
            if (m_States[i] is not null) count++;
        return count;
    }

    /// <summary>Whether a state of that name exists (no handle is made).</summary>
    public bool HasState(string name) => FindState(name) is not null;

    public IState? GetState(string name)
    {
        var state = FindState(name);
        return state is null ? null : new StateHandle(this, state.index, state.playable);
    }

    public IEnumerable<IState> GetStates() => new StateEnumerable(this);

    // ---- present for completeness ----

    /// <summary>Removes every queued copy and empties the queue.</summary>
    public void ClearQueuedStates()
    {
        for (var it = m_StateQueue.First; it is not null; it = it.Next)
        {
            var copy = it.Value.state;
            // A copy may already be gone while its entry remains; removing by a stale index could
            // hit another state in a reused slot.
            if (copy.IsValid()) m_States.RemoveState(copy.m_Index);
        }
        m_StateQueue.Clear();
    }

    /// <summary>Connects or disconnects the inputs of all disabled states, following <see cref="keepStoppedPlayablesConnected"/>.</summary>
    public void UpdateStoppedPlayablesConnections()
    {
        for (int i = 0; i < m_States.Count; i++)
        {
            var state = m_States[i];
            // Enabled states are left alone, since they need their connection to contribute to the
            // mix.
            if (state is null || state.enabled) continue;
            if (m_KeepStoppedPlayablesConnected) ConnectInput(state.index);
            else DisconnectInput(state.index);
        }
    }

    /// <summary>The mixer's input, or null past the input count.</summary>
    public Playable? GetInput(int index) => index >= m_Mixer.InputCount ? null : m_Mixer.GetInput(index);

    /// <summary>
    /// Checks the range only; a valid index may still lead to an empty slot.
    /// </summary>
    public bool ValidateIndex(int index) => index >= 0 && index < m_States.Count;

    public void InvalidateStates() => m_StatesVersion++;

    /// <summary>
    /// The first index is not range-checked here; an empty slot or a state that is no clone gives
    /// false.
    /// </summary>
    public bool IsCloneOf(int potentialCloneIndex, int originalIndex)
    {
        var state = m_States[potentialCloneIndex];
        return state is { isClone: true } && state.parentState.m_Index == originalIndex;
    }

    // ---- internals shared with the handles ----

    internal int StatesVersion => m_StatesVersion;

    internal StateManagement States => m_States;

    /// <summary>
    /// Comparing the playable as well as the index exposes stale handles: if slot 3 is emptied and
    /// refilled, an old handle still says 3 but carries the former playable, so it is rejected.
    /// </summary>
    internal bool ValidateHandle(int index, Playable? target) =>
        ValidateIndex(index) && m_States[index] is { } state && state.playable is { IsValid: true } p && ReferenceEquals(p, target);

    /// <summary>
    /// Scans in slot order, skipping empty slots, and returns null on a miss without logging, which
    /// leaves the error message to the caller.
    /// </summary>
    internal StateInfo? FindState(string name)
    {
        for (int i = 0; i < m_States.Count; i++)
        {
            var state = m_States[i];
            if (state is not null && string.Equals(state.stateName, name, StringComparison.Ordinal)) return state;
        }
        return null;
    }
}
