/*
 * Gives the generator a chain of components: a renamed one in the global namespace, an abstract
 * base with an execution order, a plain class between two components, and one nested in a static
 * class.
 */
using Engine;

[DataComponent(Name = "Global")]
public partial class GlobalThing : Component
{
    public int count;
}

namespace Sample.Deep
{
    [DataComponent]
    [ExecutionOrder(5)]
    public abstract partial class Weapon : Behaviour
    {
        public float damage;
        public Weapon? backup;

        protected override void Update() { }
    }

    /// <summary>
    /// Not partial, so a generator cannot add members to it, yet Sword inherits its fields.
    /// </summary>
    public abstract class Shaped : Weapon
    {
        public int edges;
        private int _hiddenFromDerived;
    }

    [DataComponent(Name = "Sword")]
    [DisallowMultiple]
    public sealed partial class Sword : Shaped
    {
        public float length;

        protected override void LateUpdate() { }
    }

    public static partial class Holder
    {
        [DataComponent]
        internal partial class Inner : Behaviour
        {
            public string? label;
        }
    }
}
