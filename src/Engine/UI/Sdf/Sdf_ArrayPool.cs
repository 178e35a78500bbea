namespace Engine.UI.Sdf;

/// <summary>
/// The text package's arrays of one element kind, by exact length. With pooling off every
/// <see cref="Get"/> makes a new array and <see cref="Release"/> drops it; on, arrays come from and go back to
/// the pool of their length (made on first need; handed-back arrays are cleared).
/// </summary>
public static class Sdf_ArrayPool<T>
{
    static readonly Dictionary<int, Sdf_ArrayObjectPool<T>> m_CountDic = [];

    public static T[] Get(int count)
    {
        if (!GlobalSdfPoolSettings.IsUsingPool) return new T[count];
        if (!m_CountDic.TryGetValue(count, out var pool))
        {
            pool = new Sdf_ArrayObjectPool<T>(null, static a => Array.Clear(a), count);
            m_CountDic[count] = pool;
        }
        return pool.Get();
    }

    public static void Release(T[]? array)
    {
        if (array is null || !GlobalSdfPoolSettings.IsUsingPool) return;
        if (m_CountDic.TryGetValue(array.Length, out var pool)) pool.Release(array);
    }

    /// <summary>The pool of one length, or null when none was made yet.</summary>
    public static Sdf_ArrayObjectPool<T>? PoolOf(int length) => m_CountDic.GetValueOrDefault(length);

    /// <summary>
    /// Gives an array of at least <paramref name="size"/> elements holding <paramref name="array"/>'s elements:
    /// the same array when it is big enough, otherwise one of the next power of two, the old one handed back.
    /// </summary>
    public static void Resize(ref T[] array, int size)
    {
        if (array.Length >= size) return;
        var grown = Get((int)Math.Max(size, System.Numerics.BitOperations.RoundUpToPowerOf2((uint)size)));
        Array.Copy(array, grown, array.Length);
        Release(array);
        array = grown;
    }
}
