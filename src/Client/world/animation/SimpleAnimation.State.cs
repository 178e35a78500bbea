/*
 * Lets scripts hold and change animation states without touching the playables. A StateImpl pairs
 * a state handle with its SimpleAnimation: reads go to the handle, while setters that affect
 * playback write the handle first and then call Kick, which plays the graph unless the component
 * already counts as playing. StateEnumerable keeps an owner and a layer number, and its enumerator
 * wraps each handle of that layer in a StateImpl. Nothing is cached here, so reading a value
 * through a handle that has become invalid throws.
 */
using System.Diagnostics.CodeAnalysis;
using Engine.Animation;
using Engine.Lua;

public sealed partial class SimpleAnimation
{
    /// <summary>A state of the component as callers see it; writes that change playback start the graph.</summary>
    [SuppressMessage("Naming", "CA1715", Justification = "The state facade keeps the name scripts and callers know it by.")]
    [SuppressMessage("Style", "IDE1006", Justification = "The state facade keeps the name scripts and callers know it by.")]
    public interface State
    {
        bool enabled { get; set; }
        bool isValid { get; }
        float time { get; set; }
        float normalizedTime { get; set; }
        float speed { get; set; }
        string name { get; set; }
        float weight { get; set; }
        float length { get; }
        AnimationClip clip { get; }
        WrapMode wrapMode { get; set; }
    }

    /// <summary>The facade over a state handle of a layer's playable.</summary>
    [ScriptFacing]
    public sealed class StateImpl : State
    {
        readonly SimpleAnimationPlayable.IState m_StateHandle;
        readonly SimpleAnimation m_Component;

        internal StateImpl(SimpleAnimationPlayable.IState handle, SimpleAnimation component)
        {
            m_StateHandle = handle;
            m_Component = component;
        }

        public bool enabled
        {
            get => m_StateHandle.enabled;
            set
            {
                m_StateHandle.enabled = value;
                // Switching a state off is no reason to start a stopped graph, so only true kicks.
                // An invalid handle throws on the write above, before the graph is touched.
                if (value) m_Component.Kick();
            }
        }

        /// <summary>
        /// Answers false instead of throwing once the state is gone, so check it before using a
        /// state that was kept.
        /// </summary>
        public bool isValid => m_StateHandle.IsValid();

        public float time
        {
            get => m_StateHandle.time;
            set
            {
                m_StateHandle.time = value;
                m_Component.Kick();
            }
        }

        public float normalizedTime
        {
            get => m_StateHandle.normalizedTime;
            set
            {
                // Counted in clip lengths: 0.5 on a 4 s clip moves the state to 2 s.
                m_StateHandle.normalizedTime = value;
                m_Component.Kick();
            }
        }

        public float speed
        {
            get => m_StateHandle.speed;
            set
            {
                m_StateHandle.speed = value;
                m_Component.Kick();
            }
        }

        public string name
        {
            get => m_StateHandle.name;
            set => m_StateHandle.name = value;
        }

        public float weight
        {
            get => m_StateHandle.weight;
            set
            {
                // A negative value throws in the handle, and Kick is not reached. A running fade
                // is not ended; it goes on from the new weight.
                m_StateHandle.weight = value;
                m_Component.Kick();
            }
        }

        /// <summary>
        /// Seconds at the present speed, not the bare clip length: a 3 s clip at speed 2 gives 1.5,
        /// and speed 0 gives infinity.
        /// </summary>
        public float length => m_StateHandle.length;

        public AnimationClip clip => m_StateHandle.clip;

        /// <summary>Reads the state's wrap mode; writing logs "Not Implemented" and changes nothing.</summary>
        public WrapMode wrapMode
        {
            get => m_StateHandle.wrapMode;
            set => Engine.Log.Error("Not Implemented");
        }
    }

    /// <summary>One layer's states as facades.</summary>
    [ScriptFacing]
    public sealed class StateEnumerable : IEnumerable<State>
    {
        readonly SimpleAnimation m_Owner;
        readonly int m_Layer;

        internal StateEnumerable(SimpleAnimation owner, int layer)
        {
            m_Owner = owner;
            m_Layer = layer;
        }

        /// <summary>
        /// The layer's states are fetched at this call, so the same enumerable can be walked again
        /// after states were added or removed.
        /// </summary>
        public StateEnumerator GetEnumerator() => new(m_Owner, m_Owner.LayerStates(m_Layer).GetEnumerator());

        IEnumerator<State> IEnumerable<State>.GetEnumerator() => GetEnumerator();

        System.Collections.IEnumerator System.Collections.IEnumerable.GetEnumerator() => GetEnumerator();
    }

    /// <summary>Walks one layer's states; it fails once a state was added or removed by name or clip.</summary>
    [ScriptFacing]
    public sealed class StateEnumerator : IEnumerator<State>
    {
        readonly SimpleAnimation m_Owner;
        readonly IEnumerator<SimpleAnimationPlayable.IState> m_Inner;

        internal StateEnumerator(SimpleAnimation owner, IEnumerator<SimpleAnimationPlayable.IState> inner)
        {
            m_Owner = owner;
            m_Inner = inner;
        }

        /// <summary>
        /// Each read builds a new facade, so two reads at one position give different objects; do
        /// not compare them by reference.
        /// </summary>
        public State Current => new StateImpl(m_Inner.Current, m_Owner);

        object System.Collections.IEnumerator.Current => Current;

        public bool MoveNext() => m_Inner.MoveNext();

        public void Reset() => m_Inner.Reset();

        public void Dispose() => m_Inner.Dispose();
    }
}
