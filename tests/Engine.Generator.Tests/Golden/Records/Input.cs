/*
 * Gives the generator data records as struct, class, derived class and record struct, and a
 * component that holds them singly, in lists and in arrays. The records refer to one another: Zone
 * holds Listeners, and a Listener holds an Argument.
 */
using System.Collections.Generic;
using Engine;

namespace Sample
{
    [DataRecord]
    public partial struct Listener
    {
        public EngineObject? target;
        public string? method;
        public Argument? argument;
        [DataField(Name = "on")] bool _enabled;
    }

    [DataRecord]
    public partial class Argument
    {
        public float number;
        public Color colour;
        public List<Transform?>? path;
        public int Count { get; set; }
    }

    [DataRecord]
    public sealed partial class Special : Argument
    {
        public string? note;
    }

    [DataRecord]
    public partial record struct Zone(string? Name)
    {
        public Rect area;
        public Bounds volume;
        public List<Listener>? onEnter;
        public Listener[]? onExit;
    }

    [DataComponent]
    public partial class Panel : Behaviour
    {
        public Color tint;
        public Color[]? palette;
        public Listener click;
        /// <summary>
        /// Declared as the base record, so the value may also be a Special with its extra field.
        /// </summary>
        public Argument? fallback;
        public List<Listener>? listeners;
        public Zone[]? zones;
    }
}
