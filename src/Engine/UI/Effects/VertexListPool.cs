namespace Engine.UI;

/// <summary>Working vertex lists for mesh effects, reused from rebuild to rebuild (per thread: each world rebuilds on its own).</summary>
public static class VertexListPool
{
    [ThreadStatic] static Stack<List<UIVertex>>? s_free;

    public static List<UIVertex> Get() => (s_free ??= new()).TryPop(out var list) ? list : new List<UIVertex>();

    public static void Release(List<UIVertex> list)
    {
        list.Clear();
        (s_free ??= new()).Push(list);
    }
}
