using System.Collections.Generic;
using Engine;

namespace Sample
{
    [DataComponent]
    public class NotPartial : Behaviour
    {
        public int value;
    }

    [DataComponent]
    public partial class Unsupported : Behaviour
    {
        public Dictionary<string, int>? table;
        public int? maybe;
        public List<List<int>>? nested;
        [NotData] public Dictionary<string, int>? ignored;
    }

    [DataComponent]
    public partial class NotAComponent
    {
        public int value;
    }

    [DataComponent]
    public partial class Frozen : Behaviour
    {
        [DataField] readonly int _locked;
        [DataField(Name = "x")] public int a;
        [DataField(Name = "x")] public int b;
    }

    public class Outer
    {
        [DataComponent]
        public partial class Nested : Behaviour { }
    }
}
