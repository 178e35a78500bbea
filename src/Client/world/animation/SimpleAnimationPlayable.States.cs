/*
 * Holds the states of one layer and the handles through which other code reaches them.
 * StateManagement owns the slots, and each StateInfo keeps a clip playable with its weight, fade,
 * cached time and dirty flags. Setters on StateInfo mark what changed, and the frame update
 * applies the marks and clears them. Outside code gets a StateHandle, which checks itself at each
 * access and throws once its state is gone. Slots are emptied but not moved, because a slot index
 * serves as the mixer input and as part of each handle.
 */
using Engine.Animation;

public partial class SimpleAnimationPlayable
{
    /// <summary>A state seen from outside: reads and writes go to its slot while the handle is valid.</summary>
    public interface IState
    {
        bool IsValid();

        bool enabled { get; set; }

        float time { get; set; }

        float normalizedTime { get; set; }

        float speed { get; set; }

        string name { get; set; }

        float weight { get; set; }

        float length { get; }

        AnimationClip clip { get; }

        WrapMode wrapMode { get; }
    }

    /// <summary>One state: a clip playable on the mixer input of its slot, its fade and its flags.</summary>
    internal sealed class StateInfo
    {
        bool m_Enabled;
        int m_Index;
        string m_StateName = "";
        bool m_Fading;
        float m_Time;
        float m_TargetWeight;
        float m_Weight;
        float m_FadeSpeed;
        AnimationClip m_Clip = null!;
        AnimationClipPlayable? m_Playable;
        WrapMode m_WrapMode;
        bool m_IsClone;
        bool m_ReadyForCleanup;
        StateHandle m_ParentState;
        bool m_WeightDirty;
        bool m_EnabledDirty;
        /// <summary>
        /// While set, m_Time is trusted and the playable is not asked.
        /// </summary>
        bool m_TimeIsUpToDate;

        public StateInfo(int index) => m_Index = index;

        public void Initialize(string name, AnimationClip clip, WrapMode wrapMode)
        {
            m_StateName = name;
            m_Clip = clip;
            m_WrapMode = wrapMode;
        }

        public bool enabled => m_Enabled;
        public int index => m_Index;
        public string stateName { get => m_StateName; set => m_StateName = value; }
        public bool fading => m_Fading;
        public float targetWeight => m_TargetWeight;
        public float weight => m_Weight;
        public float fadeSpeed => m_FadeSpeed;
        public AnimationClip clip => m_Clip;
        public AnimationClipPlayable? playable => m_Playable;
        public WrapMode wrapMode => m_WrapMode;
        public bool isClone => m_IsClone;
        public bool isReadyForCleanup => m_ReadyForCleanup;
        /// <summary>
        /// Read this only when isClone is set: for other states it is a default handle whose
        /// m_Index is 0, which looks like the first slot.
        /// </summary>
        public StateHandle parentState => m_ParentState;
        public bool weightDirty => m_WeightDirty;
        public bool enabledDirty => m_EnabledDirty;

        public float speed
        {
            get => (float)m_Playable!.Speed;
            set => m_Playable!.Speed = value;
        }

        public float playableDuration
        {
            get => (float)m_Playable!.Duration;
            set => m_Playable!.Duration = value;
        }

        public bool playableDone
        {
            get => m_Playable!.IsDone;
            set => m_Playable!.IsDone = value;
        }

        /// <summary>
        /// Must be called before speed, time, Play, Pause or Stop are used, since they reach into
        /// the playable without a null check.
        /// </summary>
        public void SetPlayable(AnimationClipPlayable playable) => m_Playable = playable;

        public void SetAsCloneOf(StateHandle handle)
        {
            m_ParentState = handle;
            m_IsClone = true;
        }

        /// <summary>
        /// Sets flags only; the playable starts when the frame update sees enabledDirty. Enabling
        /// an enabled state marks nothing.
        /// </summary>
        public void Enable()
        {
            if (m_Enabled) return;
            m_EnabledDirty = true;
            m_Enabled = true;
        }

        public void Disable()
        {
            if (!m_Enabled) return;
            m_EnabledDirty = true;
            m_Enabled = false;
        }

        public void Pause() => m_Playable!.Pause();

        public void Play() => m_Playable!.Play();

        /// <summary>
        /// Drops the weight to 0, disables and rewinds. A copy is only marked here, and its slot is
        /// freed later by the cleanup.
        /// </summary>
        public void Stop()
        {
            m_FadeSpeed = 0f;
            ForceWeight(0f);
            Disable();
            SetTime(0f);
            // Comes after SetTime, which marks a playable of zero duration as done even at time 0.
            m_Playable!.IsDone = false;
            if (m_IsClone) m_ReadyForCleanup = true;
        }

        /// <summary>
        /// Sets the weight at once and ends a running fade, unlike SetWeight, which leaves target
        /// and fade speed as they are.
        /// </summary>
        public void ForceWeight(float weight)
        {
            m_TargetWeight = weight;
            m_Fading = false;
            m_FadeSpeed = 0f;
            SetWeight(weight);
        }

        public void SetWeight(float weight)
        {
            m_Weight = weight;
            m_WeightDirty = true;
        }

        public void FadeTo(float weight, float speed)
        {
            // Speed 0 means there is nothing to travel, as when the weight already equals the
            // target, so no fade begins.
            m_Fading = speed != 0f;
            m_FadeSpeed = speed;
            m_TargetWeight = weight;
        }

        public void DestroyPlayable()
        {
            if (m_Playable is { IsValid: true } p) p.DestroyWithInputs();
        }

        public void SetTime(float newTime)
        {
            m_Time = newTime;
            var p = m_Playable!;
            p.ResetTime(m_Time);
            // Seeking also decides whether the clip counts as finished: on a playable lasting 2 s,
            // time 2 marks it done and 1.5 clears the mark.
            p.IsDone = m_Time >= p.Duration;
            m_TimeIsUpToDate = true;
        }

        /// <summary>
        /// Asks the playable once and answers from the cache until InvalidateTime, so reads in
        /// between agree with each other.
        /// </summary>
        public float GetTime()
        {
            if (m_TimeIsUpToDate) return m_Time;
            m_Time = (float)m_Playable!.Time;
            m_TimeIsUpToDate = true;
            return m_Time;
        }

        public void InvalidateTime() => m_TimeIsUpToDate = false;

        public void ResetDirtyFlags()
        {
            m_EnabledDirty = false;
            m_WeightDirty = false;
        }
    }

    /// <summary>The state slots: a slot may be empty, and a new state takes the first empty one.</summary>
    internal sealed class StateManagement
    {
        readonly List<StateInfo?> m_States = [];
        int m_Count;

        /// <summary>
        /// Counts slots, empty ones included, and does not go down on removal; loops over it must
        /// test for null.
        /// </summary>
        public int Count => m_Count;

        public StateInfo? this[int index] => m_States[index];

        /// <summary>
        /// Also true for an empty slot, so the slot itself still needs a null check.
        /// </summary>
        public bool ValidIndex(int index) => index >= 0 && index < m_Count;

        /// <summary>
        /// With slots A, empty, C the new state gets index 1 and Count stays 3; with no gap it is
        /// appended. The caller still has to give it a clip and a playable.
        /// </summary>
        public StateInfo InsertState()
        {
            int first = m_States.IndexOf(null);
            if (first < 0)
            {
                first = m_States.Count;
                m_States.Add(null);
                m_Count = m_States.Count;
            }
            var state = new StateInfo(first);
            m_States[first] = state;
            return state;
        }

        public bool AnyStatePlaying()
        {
            foreach (var s in m_States)
                if (s is { enabled: true }) return true;
            return false;
        }

        public void RemoveState(int index)
        {
            var removed = m_States[index];
            // The slot is emptied before the playable is destroyed, so a lookup no longer finds a
            // state that is being taken down.
            m_States[index] = null;
            removed?.DestroyPlayable();
        }

        public void StopState(int index, bool cleanup)
        {
            if (cleanup) RemoveState(index);
            else m_States[index]?.Stop();
        }
    }

    /// <summary>A handle on one slot and the clip playable it held when the handle was made.</summary>
    internal readonly struct StateHandle(SimpleAnimationPlayable parent, int index, Playable? target) : IState
    {
        readonly SimpleAnimationPlayable m_Parent = parent;
        /// <summary>
        /// Kept beside the index because a slot can be reused: the index alone would also fit a
        /// later state in the same place.
        /// </summary>
        readonly Playable? m_Target = target;

        public int m_Index { get; } = index;

        /// <summary>
        /// The null test covers a default handle, which has no parent and so answers false instead
        /// of failing.
        /// </summary>
        public bool IsValid() => m_Parent is not null && m_Parent.ValidateHandle(m_Index, m_Target);

        /// <summary>
        /// Members below go through this, so a stale handle throws on each read or write rather
        /// than reaching another state.
        /// </summary>
        StateInfo State => IsValid() ? m_Parent.States[m_Index]! : throw new InvalidOperationException("This StateHandle is not valid");

        public bool enabled
        {
            get => State.enabled;
            set
            {
                if (value) State.Enable();
                else State.Disable();
            }
        }

        public float time
        {
            get => State.GetTime();
            set => State.SetTime(value);
        }

        /// <summary>
        /// Time divided by the clip's own length, whatever the speed, and not wrapped: 3 s on a 2 s
        /// clip reads 1.5. A clip of length 0 is treated as 1 s long, which avoids dividing by 0.
        /// </summary>
        public float normalizedTime
        {
            get
            {
                var s = State;
                float length = s.clip.Length;
                return s.GetTime() / (length == 0f ? 1f : length);
            }
            set
            {
                var s = State;
                float length = s.clip.Length;
                s.SetTime(value * (length == 0f ? 1f : length));
            }
        }

        public float speed
        {
            get => State.speed;
            set => State.speed = value;
        }

        public string name
        {
            get => State.stateName;
            set
            {
                var s = State;
                // The handle is checked first, so a stale one reports itself even when the name is
                // null.
                s.stateName = value ?? throw new ArgumentNullException(null, "A null string is not a valid name");
            }
        }

        public float weight
        {
            get => State.weight;
            set
            {
                var s = State;
                if (value < 0f) throw new ArgumentException("Weights cannot be negative");
                // Leaves a running fade in place, which continues from this value towards its old
                // target.
                s.SetWeight(value);
            }
        }

        /// <summary>
        /// Playing time at the present speed: a 2 s clip takes 4 s at speed 0.5 and does not end at
        /// speed 0. Without a clip it is 0.
        /// </summary>
        public float length
        {
            get
            {
                var s = State;
                if (s.clip is null) return 0f;
                float speed = s.speed;
                return speed == 0f ? float.PositiveInfinity : s.clip.Length / speed;
            }
        }

        public AnimationClip clip => State.clip;

        public WrapMode wrapMode => State.wrapMode;
    }

    /// <summary>Handles of all non-empty slots; any add or removal by name or clip invalidates its enumerators.</summary>
    internal sealed class StateEnumerable(SimpleAnimationPlayable owner) : IEnumerable<IState>
    {
        public IEnumerator<IState> GetEnumerator() => new StateEnumerator(owner);

        System.Collections.IEnumerator System.Collections.IEnumerable.GetEnumerator() => GetEnumerator();

        sealed class StateEnumerator(SimpleAnimationPlayable owner) : IEnumerator<IState>
        {
            /// <summary>
            /// Taken when the enumerator is made. Current, MoveNext and Reset compare it with the
            /// owner's version and throw if the two differ.
            /// </summary>
            readonly int m_Version = owner.StatesVersion;
            int m_Index = -1;

            public IState Current
            {
                get
                {
                    IsValid();
                    var states = owner.States;
                    // Covers a read before the first MoveNext, one past the end, and a slot
                    // emptied since the last move.
                    if (m_Index < 0 || m_Index >= states.Count || states[m_Index] is not { } state)
                        throw new InvalidOperationException("Enumerator is invalid");
                    return new StateHandle(owner, state.index, state.playable);
                }
            }

            object System.Collections.IEnumerator.Current => Current;

            public bool MoveNext()
            {
                IsValid();
                var states = owner.States;
                // Steps at least once and then over empty slots: with A, empty, C the indexes
                // visited are 0 and 2.
                do m_Index++;
                while (m_Index < states.Count && states[m_Index] is null);
                return m_Index < states.Count;
            }

            public void Reset()
            {
                IsValid();
                m_Index = -1;
            }

            public void Dispose() { }

            void IsValid()
            {
                if (m_Version != owner.StatesVersion) throw new InvalidOperationException("The collection has been modified, this Enumerator is invalid");
            }
        }
    }
}

/// <summary>Playable helpers of the layered animation component.</summary>
[System.Diagnostics.CodeAnalysis.SuppressMessage("Design", "CA1050", Justification = "A companion of the layered animation component, which keeps bare type names.")]
public static class CustomPlayableExtensions
{
    /// <summary>Sets the time twice, so that no time has passed since the previous time.</summary>
    public static void ResetTime(this Playable playable, float time)
    {
        ArgumentNullException.ThrowIfNull(playable);
        playable.SetTime(time);
        // After one call the old time would still be the previous one, and a jump from 0.2 s to
        // 1.5 s would look like 1.3 s of playing.
        playable.SetTime(time);
    }
}
