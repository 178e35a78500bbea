using System.Numerics;
using Engine;
using Engine.Graphics;
using Engine.UI;

namespace Client.UI;

/// <summary>
/// Keeps the renderers of an effect placed in a canvas drawn just above that canvas: on its sorting layer, at the
/// canvas's order plus each renderer's own order plus <see cref="offset"/>. Renderers whose material has
/// "_ClipRect" are clipped to the world rectangle of <see cref="mask"/> (the rectangle is refreshed when the mask
/// moves, at most once per <see cref="duration"/> seconds). The renderers are gathered once, when it is created.
/// </summary>
public sealed class UIFxSort : Behaviour
{
    /// <summary>The keyword that switches the rectangle clipping of the UI effect shaders on.</summary>
    public const string keyWord = "UI_CLIP_RECT";

    static readonly int _ClipRect = Shader.PropertyToID("_ClipRect");
    const float MovedEpsilon = 9.99999944e-11f;

    public Canvas? parentCanvas;
    public RectTransform? mask;
    public Vector3 worldPos;
    public bool needUpdate = true;
    public int offset = 1;
    public Renderer[]? m_renderer;
    public int sortingOrder;
    public int[]? sortingOrderArray;
    public float lastTime;
    public float duration = 0.25f;

    /// <summary>Forgets the canvas and the mask; the renderers keep their last sorting and clipping.</summary>
    public void Clear()
    {
        parentCanvas = null;
        mask = null;
    }

    protected override void Awake()
    {
        m_renderer = SceneObject.GetComponentsInChildren<Renderer>(includeInactive: true);
        sortingOrderArray = new int[m_renderer.Length];
        for (int i = 0; i < m_renderer.Length; i++)
        {
            m_renderer[i].SortingLayerID = 0;
            sortingOrderArray[i] = m_renderer[i].SortingOrder;
        }
    }

    protected override void OnEnable()
    {
        if (EngineObject.IsAlive(mask)) worldPos = mask!.Transform.Position;
        UpdateMaskClip();
        needUpdate = true;
    }

    protected override void LateUpdate()
    {
        if (EngineObject.IsAlive(mask))
        {
            var p = mask!.Transform.Position;
            float now = World.Current.Time.TimeSinceStart;
            if (Vector3.DistanceSquared(p, worldPos) >= MovedEpsilon && now - lastTime > duration)
            {
                lastTime = now;
                worldPos = p;
                needUpdate = true;
            }
        }
        if (m_renderer is { Length: > 0 } && EngineObject.IsAlive(parentCanvas) && parentCanvas!.SortingOrder != sortingOrder) needUpdate = true;
        if (!needUpdate) return;
        UpdateSort();
        UpdateMaskClip();
        needUpdate = false;
    }

    protected override void OnDisable()
    {
        if (!EngineObject.IsAlive(mask) || m_renderer is null) return;
        foreach (var r in m_renderer)
            if (Clippable(r)) r.Material!.DisableKeyword(keyWord);
    }

    protected override void OnDestroy()
    {
        m_renderer = null;
        parentCanvas = null;
        mask = null;
    }

    /// <summary>Clips every clippable renderer to the mask's world rectangle.</summary>
    public void UpdateMaskClip()
    {
        if (!EngineObject.IsAlive(mask) || m_renderer is not { Length: > 0 }) return;
        Span<Vector3> corners = stackalloc Vector3[4];
        foreach (var r in m_renderer)
        {
            if (!Clippable(r)) continue;
            mask!.GetWorldCorners(corners);
            var material = r.Material!;
            material.SetVector(_ClipRect, new Vector4(corners[0].X, corners[0].Y, corners[2].X, corners[2].Y));
            material.EnableKeyword(keyWord);
        }
    }

    /// <summary>Puts every renderer on the canvas's layer at the canvas's order plus its own plus the offset.</summary>
    public void UpdateSort()
    {
        if (m_renderer is not { Length: > 0 } || !EngineObject.IsAlive(parentCanvas)) return;
        sortingOrder = parentCanvas!.SortingOrder;
        int layer = parentCanvas.SortingLayerID;
        for (int i = 0; i < m_renderer.Length; i++)
        {
            var r = m_renderer[i];
            if (!EngineObject.IsAlive(r)) continue;
            r.SortingLayerID = layer;
            r.SortingOrder = sortingOrder + sortingOrderArray![i] + offset;
        }
    }

    static bool Clippable(Renderer r) => EngineObject.IsAlive(r) && r.SharedMaterial is { } m && m.HasProperty(_ClipRect);
}
