/*
 * Supplies the trail with reusable records of where the blade was. Init fills a pool with MaxFrame
 * elements; each recorded frame then takes one, writes both ends into it and puts it at the front
 * of the snapshot list, and the oldest goes back to the pool once the list is full. RefreshSpline
 * turns the listed elements into control points.
 */
using System.Diagnostics.CodeAnalysis;
using System.Numerics;
using Engine;

namespace Client.Effects;

public sealed partial class EffectXWeaponTrail
{
    /// <summary>One snapshot of the blade: the world positions of its two ends.</summary>
    [SuppressMessage("Design", "CA1034", Justification = "The trail's snapshot record is known as EffectXWeaponTrail.Element.")]
    public sealed class Element(Vector3 start, Vector3 end)
    {
        public Vector3 PointStart = start;
        public Vector3 PointEnd = end;

        public Element() : this(Vector3.Zero, Vector3.Zero) { }

        /// <summary>
        /// The midpoint, which RefreshSpline uses as the control point's position: ends (0,0,0) and
        /// (0,2,0) give (0,1,0).
        /// </summary>
        public Vector3 Pos => (PointStart + PointEnd) * 0.5f;
    }

    /// <summary>Spare snapshots, so that recording allocates nothing once the list is full.</summary>
    [SuppressMessage("Design", "CA1034", Justification = "The trail's element pool is known as EffectXWeaponTrail.ElementPool.")]
    public sealed class ElementPool
    {
        public const string DoubleReleaseMessage = "Internal error. Trying to destroy object that is already released to pool.";

        readonly Stack<Element> _stack = new();

        public ElementPool(int preCount)
        {
            for (int i = 0; i < preCount; i++)
            {
                _stack.Push(new Element());
                CountAll++;
            }
        }

        /// <summary>Elements ever created by this pool.</summary>
        public int CountAll { get; private set; }

        public int CountInactive => _stack.Count;

        public int CountActive => CountAll - CountInactive;

        /// <summary>
        /// A reused element still holds its old positions, so the caller must overwrite both ends.
        /// </summary>
        public Element Get()
        {
            if (_stack.TryPop(out var element)) return element;
            // With MaxFrame 14, the first frame recorded on a full list lands here, because
            // RecordSnapshot takes an element before it releases the oldest; CountAll becomes 15.
            CountAll++;
            return new Element();
        }

        public void Release(Element element)
        {
            // Compares with the top of the stack only, so it catches an element released twice in
            // a row.
            if (_stack.Count > 0 && ReferenceEquals(_stack.Peek(), element))
            {
                Log.Error(DoubleReleaseMessage);
                return;
            }
            _stack.Push(element);
        }
    }
}
