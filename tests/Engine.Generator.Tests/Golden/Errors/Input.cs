/*
 * Declares components and records whose shapes test the limits of the data attributes: missing
 * partial, unusual field types, clashing names, and nested, abstract or generic types. Nothing
 * here runs; the declarations themselves are the input.
 */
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
        /// <summary>
        /// Same type as table, but marked to be left out of the data.
        /// </summary>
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
        /// <summary>
        /// Shares the data name "x" with the next field.
        /// </summary>
        [DataField(Name = "x")] public int a;
        [DataField(Name = "x")] public int b;
    }

    /// <summary>
    /// Outer is not partial, so Nested cannot be extended from another declaration, although it is
    /// partial itself.
    /// </summary>
    public class Outer
    {
        [DataComponent]
        public partial class Nested : Behaviour { }
    }
}

namespace Records
{
    [DataRecord]
    public struct NotPartial { public int value; }

    [DataRecord]
    public partial class NoConstructor
    {
        /// <summary>
        /// Declaring this constructor removes the implicit parameterless one.
        /// </summary>
        public NoConstructor(int value) => this.value = value;
        public int value;
    }

    [DataRecord]
    public abstract partial class Abstract { public int value; }

    [DataRecord]
    public partial class Generic<T> { public int value; }

    [DataRecord]
    public partial class Thing : Engine.Component { }

    [DataRecord]
    public partial class Node
    {
        /// <summary>
        /// Closes a cycle: Node holds a Branch, whose list holds Nodes again.
        /// </summary>
        public Branch branch;
    }

    [DataRecord]
    public partial struct Branch
    {
        public List<Node>? children;
    }

    [DataRecord]
    public partial class Odd
    {
        public Dictionary<string, int>? table;
        public Generic<int>? generic;
    }
}
