/*
 * Starts, fades, queues and stops the states of one layer, and carries their flags over to the
 * mixer in the frame steps. The play methods mostly change StateInfo fields; UpdateStates later
 * moves the fades, plays or pauses the clip playables, connects inputs and writes normalised
 * weights. A queued play works on a copy of the state in a slot of its own, which waits in
 * m_StateQueue until UpdateQueuedStates cross-fades to it. A slot index is also the mixer input
 * index, so the two must stay in step.
 */
using Engine.Animation;

public partial class SimpleAnimationPlayable
{
    /// <summary>A queued play: the copy to start and its fade time in seconds.</summary>
    internal readonly record struct QueuedState(StateHandle state, float fadeTime);

    /// <summary>
    /// Makes one state the only one playing. The start time is a fraction of the clip: 0.25 on a 2
    /// s clip starts at 0.5 s. DoStop may empty slots during the loop, but the slot count does not
    /// shrink, so the indexes hold.
    /// </summary>
    bool Play(int index, float normalizedTime)
    {
        for (int i = 0; i < m_States.Count; i++)
        {
            var state = m_States[i];
            if (state is null) continue;
            if (state.index == index)
            {
                state.Enable();
                state.SetTime(state.clip.Length * normalizedTime);
                state.ForceWeight(1f);
            }
            else DoStop(i);
        }
        return true;
    }

    bool PlayQueued(int index, QueueMode mode)
    {
        var copy = CloneState(index);
        // The copy is not in the queue here, so stopping its source inside Play does not remove
        // it.
        if (mode == QueueMode.PlayNow) Play(copy.index, 0f);
        else m_StateQueue.AddLast(new QueuedState(StateHandleOf(copy), 0f));
        return true;
    }

    /// <summary>
    /// Fades the chosen state to 1 and the other enabled ones to 0. The chosen state keeps its
    /// time; it is not rewound.
    /// </summary>
    bool Crossfade(int index, float time)
    {
        for (int i = 0; i < m_States.Count; i++)
        {
            var state = m_States[i];
            if (state is null) continue;
            if (state.index == index) state.Enable();
            if (state.enabled) SetupLerp(state, state.index == index ? 1f : 0f, time);
        }
        return true;
    }

    bool CrossfadeQueued(int index, float time, QueueMode mode)
    {
        var copy = CloneState(index);
        if (mode == QueueMode.PlayNow) Crossfade(copy.index, time);
        else m_StateQueue.AddLast(new QueuedState(StateHandleOf(copy), time));
        return true;
    }

    /// <summary>
    /// Changes one state and leaves the others alone. A fade that arrives at 0 stops the state in
    /// UpdateStates, while a weight of 0 set with no fade time leaves it enabled.
    /// </summary>
    bool Blend(int index, float targetWeight, float time)
    {
        var state = m_States[index]!;
        if (!state.enabled) state.Enable();
        if (time == 0f) state.ForceWeight(targetWeight);
        else SetupLerp(state, targetWeight, time);
        return true;
    }

    void Rewind(int index) => m_States[index]!.SetTime(0f);

    void DoStop(int index)
    {
        var state = m_States[index];
        if (state is null) return;
        // A copy exists for one play only, so its slot is emptied and its playable destroyed at
        // once. Other states keep their slot and lose the copies still queued from them.
        if (state.isClone)
        {
            m_States.RemoveState(index);
            return;
        }
        state.Stop();
        RemoveClones(state);
    }

    StateInfo DoAddClip(string name, AnimationClip clip)
    {
        var state = m_States.InsertState();
        state.Initialize(name, clip, clip.WrapMode);
        int index = state.index;
        // A reused slot already has its input; only a slot appended behind the last one needs
        // another. With 3 inputs, index 3 grows the mixer to 4.
        if (index == m_Mixer.InputCount) m_Mixer.SetInputCount(index + 1);
        var clipPlayable = AnimationClipPlayable.Create(m_ActualPlayable.Graph, clip);
        clipPlayable.ApplyFootIK = false;
        clipPlayable.ApplyPlayableIK = false;
        if (!clip.IsLooping || state.wrapMode == WrapMode.Once) clipPlayable.Duration = clip.Length;
        state.SetPlayable(clipPlayable);
        // The clip stands still until the state is enabled and UpdateStates plays it.
        state.Pause();
        if (m_KeepStoppedPlayablesConnected) ConnectInput(index);
        return state;
    }

    /// <summary>
    /// Only the name, with a suffix, and the clip are taken over; speed, time and weight start
    /// afresh. The parent handle lets RemoveClones find the copy by its source.
    /// </summary>
    StateInfo CloneState(int index)
    {
        var source = m_States[index]!;
        var copy = DoAddClip(source.stateName + QueuedCloneSuffix, source.clip);
        copy.SetAsCloneOf(StateHandleOf(source));
        return copy;
    }

    void RemoveClones(StateInfo state)
    {
        var it = m_StateQueue.First;
        while (it is not null)
        {
            // Taken before the removal, because a removed node no longer knows its successor.
            var next = it.Next;
            var copy = m_States.ValidIndex(it.Value.state.m_Index) ? m_States[it.Value.state.m_Index] : null;
            if (copy is not null && copy.parentState.m_Index == state.index)
            {
                m_StateQueue.Remove(it);
                DoStop(copy.index);
            }
            it = next;
        }
    }

    void ConnectInput(int index)
    {
        var state = m_States[index]!;
        if (m_Mixer.GetInput(index) is not null) return;
        m_ActualPlayable.Graph.Connect(state.playable!, 0, m_Mixer, index);
    }

    void DisconnectInput(int index)
    {
        if (m_Mixer.GetInput(index) is null) return;
        m_Mixer.DisconnectInput(index);
    }

    /// <summary>
    /// Turns a duration into a weight change per second: from 1 to 0 in 0.5 s gives speed 2. A
    /// faster fade already heading for the same target is kept, so repeated calls do not slow it
    /// down. Time 0 gives an infinite speed, which arrives in the next step that has a positive
    /// delta.
    /// </summary>
    static void SetupLerp(StateInfo state, float targetWeight, float time)
    {
        float travel = MathF.Abs(state.weight - targetWeight);
        float newSpeed = time != 0f ? travel / time : float.PositiveInfinity;
        if (state.fading && Approximately(state.targetWeight, targetWeight) && newSpeed < state.fadeSpeed) return;
        state.FadeTo(targetWeight, newSpeed);
    }

    /// <summary>
    /// The tolerance grows with the values, about 1e-6 near 1. The tiny floor makes 0 equal to 0,
    /// which the strict comparison would otherwise deny.
    /// </summary>
    internal static bool Approximately(float a, float b) =>
        MathF.Abs(b - a) < MathF.Max(1e-6f * MathF.Max(MathF.Abs(a), MathF.Abs(b)), float.Epsilon * 8f);

    StateHandle StateHandleOf(StateInfo state) => new(this, state.index, state.playable);

    // ---- frame preparation ----

    void InvalidateStateTimes()
    {
        for (int i = 0; i < m_States.Count; i++) m_States[i]?.InvalidateTime();
    }

    /// <summary>
    /// Seconds until the longest enabled state ends, or -1 if none counts, which lets any queued
    /// entry start at once. At speed 0.5, a 2 s clip standing at 1.5 s has 1 s left. A looping or
    /// halted state gives infinity and holds the queue.
    /// </summary>
    float CalculateQueueTimes()
    {
        float longest = -1f;
        for (int i = 0; i < m_States.Count; i++)
        {
            var state = m_States[i];
            if (state is null || !state.enabled || state.playable is not { IsValid: true }) continue;
            if (state.wrapMode == WrapMode.Loop) return float.PositiveInfinity;
            float speed = state.speed;
            float remaining = speed == 0f ? float.PositiveInfinity
                : speed > 0f ? (state.clip.Length - state.GetTime()) / speed
                : state.GetTime() / speed;
            if (remaining > longest) longest = remaining;
        }
        return longest;
    }

    void UpdateQueuedStates()
    {
        bool mustCalculate = true;
        float remaining = -1f;
        var it = m_StateQueue.First;
        while (it is not null)
        {
            var entry = it.Value;
            if (!entry.state.IsValid())
            {
                // Its copy is gone (removed with its slot): it can never start.
                var gone = it;
                it = it.Next;
                m_StateQueue.Remove(gone);
                continue;
            }
            if (mustCalculate)
            {
                remaining = CalculateQueueTimes();
                mustCalculate = false;
            }
            // An entry starts early enough for its fade to fit in what is left: a 0.3 s fade
            // begins at 0.3 s remaining. The new state then counts too, so the time is computed
            // again and the walk restarts at the front.
            if (entry.fadeTime >= remaining)
            {
                Crossfade(entry.state.m_Index, entry.fadeTime);
                mustCalculate = true;
                m_StateQueue.Remove(it);
                it = m_StateQueue.First;
                continue;
            }
            it = it.Next;
        }
    }

    void UpdateStates(float deltaTime)
    {
        bool mustUpdateWeights = false;
        float totalWeight = 0f;
        for (int i = 0; i < m_States.Count; i++)
        {
            var state = m_States[i];
            if (state is null) continue;
            if (state.fading)
            {
                // With weight 1, target 0, speed 2 and a 0.1 s frame, the weight becomes 0.8.
                state.SetWeight(MoveTowards(state.weight, state.targetWeight, state.fadeSpeed * deltaTime));
                if (Approximately(state.weight, state.targetWeight)) state.ForceWeight(state.targetWeight);
                if (state.weight == 0f) state.Stop();
            }
            // Comes after the fade, so a state stopped by it is paused and disconnected in this
            // same pass.
            if (state.enabledDirty)
            {
                if (state.enabled) state.Play();
                else state.Pause();
                if (!m_KeepStoppedPlayablesConnected)
                {
                    bool connected = m_Mixer.GetInput(state.index) is not null;
                    if (!state.enabled && connected) DisconnectInput(state.index);
                    else if (state.enabled && !connected) ConnectInput(state.index);
                }
            }
            if (state.enabled && state.wrapMode == WrapMode.Once)
            {
                float speed = state.speed;
                float time = state.GetTime();
                bool done = state.playableDone || (speed >= 0f && time >= state.playableDuration) || (speed < 0f && time < 0f);
                if (done)
                {
                    state.Stop();
                    state.Disable();
                    // Disconnected here directly, since the step above has passed and the dirty
                    // flags are cleared below.
                    if (!m_KeepStoppedPlayablesConnected) DisconnectInput(state.index);
                }
            }
            totalWeight += state.weight;
            if (state.weightDirty) mustUpdateWeights = true;
            state.ResetDirtyFlags();
        }
        if (!mustUpdateWeights) return;
        bool hasWeight = totalWeight > 0f;
        for (int i = 0; i < m_States.Count; i++)
        {
            var state = m_States[i];
            if (state is null) continue;
            // Weights are shares of the sum: 1 and 3 become 0.25 and 0.75, and a lone state at 0.5
            // gets the full 1. A sum of 0 writes 0 instead of dividing by it.
            m_Mixer.SetInputWeight(state.index, hasWeight ? state.weight / totalWeight : 0f);
        }
    }

    /// <summary>Towards the target by at most the step; a step that is no number (an instant fade in no time) moves nothing.</summary>
    static float MoveTowards(float current, float target, float maxDelta)
    {
        if (float.IsNaN(maxDelta)) return current;
        // An infinite step returns here too, before the addition could make the weight infinite.
        if (MathF.Abs(target - current) <= maxDelta) return target;
        return current + MathF.Sign(target - current) * maxDelta;
    }

    void UpdateDoneStatus()
    {
        if (m_States.AnyStatePlaying()) return;
        bool wasDone = m_ActualPlayable.IsDone;
        m_ActualPlayable.IsDone = true;
        // Raised only on the change to done, not in each frame that stays done.
        if (!wasDone) onDone?.Invoke();
    }

    /// <summary>
    /// Frees the slots of copies that Stop marked. An input still connected is cut and destroyed
    /// first; RemoveState then skips a playable that is no longer valid.
    /// </summary>
    void CleanClonedStates()
    {
        for (int i = m_States.Count - 1; i >= 0; i--)
        {
            var state = m_States[i];
            if (state is null || !state.isReadyForCleanup) continue;
            var input = m_Mixer.GetInput(state.index);
            if (input is not null)
            {
                m_Mixer.DisconnectInput(state.index);
                input.Destroy();
            }
            m_States.RemoveState(i);
        }
    }
}
