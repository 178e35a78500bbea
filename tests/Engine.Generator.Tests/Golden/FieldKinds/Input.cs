/*
 * Feeds the generator one component whose members cover many type shapes: numbers, text, an enum,
 * vectors, object references, lists, arrays and properties. GoldenTests compiles this text and
 * also uses it for the caching test. Diagnostics are compared with their line numbers, so moving
 * lines here can change expected text.
 */
using System.Collections.Generic;
using System.Numerics;
using Engine;

namespace Sample
{
    public enum Speed { Slow, Fast }

    [DataComponent]
    public partial class Mover : Behaviour
    {
        public float speed = 2;
        public int laps;
        public long ticks;
        public double exact;
        public byte level;
        public bool looping;
        public string? title;
        public Speed pace;
        public Vector2 size;
        public Vector3 direction;
        public Vector4 colour;
        public Quaternion spin;
        public Transform? target;
        public Mover? leader;
        public SceneObject? home;
        public List<float>? stops;
        public List<Transform?>? path;
        public Speed[]? paces;
        public SceneObject?[]? group;
        public int Rounds { get; set; }

        [DataField(Name = "secret")] int _secret;
        [DataField] private string? _note;
        [NotData] public object? cache;
        /// <summary>
        /// None of the five members from here on can be assigned through an instance by outside
        /// code.
        /// </summary>
        public readonly int fixedValue = 1;
        public int ReadOnly => 3;
        public int Later { get; private set; }
        public static int Shared;
        public const int Limit = 9;
    }
}
