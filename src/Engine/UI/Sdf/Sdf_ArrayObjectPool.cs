/*
 * Lends out arrays of one fixed length and takes them back for reuse. Get pops a waiting array or
 * makes a new one, and Release cleans an array and stacks it while there is room. The stack and
 * the tracker set must change together, since the set is how Release recognises an array that is
 * already waiting.
 */
namespace Engine.UI.Sdf;

/// <summary>
/// Arrays of one element kind and one length, kept for reuse: at most <see cref="m_MaxPoolSize"/> of them
/// (the kind's limit). A handed-back array is cleared; one handed back twice is ignored.
/// </summary>
public sealed class Sdf_ArrayObjectPool<T>
{
    readonly Stack<T[]> m_Stack = new();
    /// <summary>
    /// Holds just the arrays now waiting in the stack, compared by reference and not by content.
    /// </summary>
    readonly HashSet<T[]> m_ElementTracker = new(ReferenceEqualityComparer.Instance);
    readonly Action<T[]>? m_ActionOnGet;
    readonly Action<T[]>? m_ActionOnRelease;
    readonly int m_arrLen;
    readonly int m_MaxPoolSize;

    public Sdf_ArrayObjectPool(Action<T[]>? actionOnGet, Action<T[]>? actionOnRelease, int length)
    {
        m_ActionOnGet = actionOnGet;
        m_ActionOnRelease = actionOnRelease;
        m_arrLen = length;
        m_MaxPoolSize = Sdf_ArrayPoolLimits.For(typeof(T));
    }

    /// <summary>The arrays this pool has made.</summary>
    public int countAll { get; private set; }

    /// <summary>
    /// An array discarded on overflow stays in countAll, so it goes on counting as active.
    /// </summary>
    public int countActive => countAll - countInactive;

    public int countInactive => m_Stack.Count;

    public int ArrayLength => m_arrLen;

    public int MaxPoolSize => m_MaxPoolSize;

    public T[] Get()
    {
        T[] element;
        if (m_Stack.Count > 0)
        {
            element = m_Stack.Pop();
            m_ElementTracker.Remove(element);
        }
        else
        {
            element = new T[m_arrLen];
            countAll++;
        }
        m_ActionOnGet?.Invoke(element);
        return element;
    }

    public void Release(T[] element)
    {
        ArgumentNullException.ThrowIfNull(element);
        // Comes before the release action, so a second hand-back neither runs it again nor stacks
        // the array twice, which would lend it to two users.
        if (m_ElementTracker.Contains(element))
        {
            if (GlobalSdfPoolSettings.IsPrintLog)
                Log.Warning(string.Format(null, "Element already in pool (Hash: {0}, Count: {1})", element.GetHashCode(), m_arrLen));
            return;
        }
        m_ActionOnRelease?.Invoke(element);
        if (m_Stack.Count < m_MaxPoolSize)
        {
            m_ElementTracker.Add(element);
            m_Stack.Push(element);
            GlobalSdfPoolSettings.SetPoolCount(typeof(T), m_arrLen, m_Stack.Count);
        }
        else if (GlobalSdfPoolSettings.IsPrintLog)
        {
            Log.Warning(string.Format(null, "Pool overflow. Discarding element type:{0},arrLen:{1},PoolSize: {2}", typeof(T).Name, m_arrLen, m_MaxPoolSize));
        }
    }
}
