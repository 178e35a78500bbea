using Engine;

[DataComponent(Name = "Global")]
public partial class GlobalThing : Component
{
    public int count;
}

namespace Sample.Deep
{
    [DataComponent]
    public abstract partial class Weapon : Behaviour
    {
        public float damage;
        public Weapon? backup;
    }

    public abstract class Shaped : Weapon
    {
        public int edges;
        private int _hiddenFromDerived;
    }

    [DataComponent(Name = "Sword")]
    public sealed partial class Sword : Shaped
    {
        public float length;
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
