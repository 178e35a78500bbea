namespace Engine.UI.Sdf;

/// <summary>
/// The switch and the counters of the text package's array pools. Pooling is off when the program starts;
/// switching it off empties the counters but leaves the pools and the arrays they hold (they are handed out
/// again once pooling is on). Main thread only.
/// </summary>
public static class GlobalSdfPoolSettings
{
    /// <summary>Per element kind and array length: the arrays held in that length's pool after its last release.</summary>
    public static readonly Dictionary<Type, Dictionary<int, int>> poolCountDic = [];

    /// <summary>The pooling switch.</summary>
    public static bool IsUsingPool { get; private set; }

    /// <summary>Whether the pools log their warnings (a doubled release, an overflow).</summary>
    public static bool IsPrintLog { get; set; }

    public static void SetPoolingEnabled(bool enable)
    {
        if (enable == IsUsingPool) return;
        IsUsingPool = enable;
        if (enable) return;
        Log.Info("全局池子机制已关闭");
        DestoryPoolCount();
    }

    public static void DestoryPoolCount() => poolCountDic.Clear();

    public static void SetPoolCount(Type kind, int length, int number) => Counts(kind)[length] = number;

    public static void AddPoolCount(Type kind, int length)
    {
        var counts = Counts(kind);
        counts[length] = counts.TryGetValue(length, out int n) ? n + 1 : 1;
    }

    public static void DeletePoolCount(Type kind, int length)
    {
        if (poolCountDic.TryGetValue(kind, out var counts) && counts.TryGetValue(length, out int n)) counts[length] = n - 1;
    }

    /// <summary>The count recorded for a kind and length, 0 when there is none.</summary>
    public static int GetPoolCount(Type kind, int length) =>
        poolCountDic.TryGetValue(kind, out var counts) && counts.TryGetValue(length, out int n) ? n : 0;

    public static void PrintPoolCount()
    {
        foreach (var (kind, counts) in poolCountDic)
            foreach (var (length, count) in counts)
                Log.Info(string.Format(null, "当前Sdf对象池计数,类型:{0},数组长度:{1},计数: {2}", kind.Name, length, count));
    }

    static Dictionary<int, int> Counts(Type kind)
    {
        if (!poolCountDic.TryGetValue(kind, out var counts)) poolCountDic[kind] = counts = [];
        return counts;
    }
}
