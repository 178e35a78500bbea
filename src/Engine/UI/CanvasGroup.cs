namespace Engine.UI;

/// <summary>
/// Settings for every graphic below this object: an alpha multiplied into their colours, whether they take part in
/// interaction and whether they block pointer raycasts. Groups multiply down the hierarchy unless a group ignores
/// its parents.
/// </summary>
[DisallowMultiple]
public sealed class CanvasGroup : Behaviour, IHierarchyListener
{
    float _alpha = 1;
    Canvas? _canvas;

    public float Alpha
    {
        get => _alpha;
        set
        {
            value = Math.Clamp(value, 0f, 1f);
            if (_alpha == value) return;
            _alpha = value;
            Dirty();
        }
    }

    /// <summary>Whether selectables below accept input.</summary>
    public bool Interactable { get; set; } = true;

    /// <summary>Whether graphics below can be hit by pointer raycasts (false lets the pointer through to what is behind).</summary>
    public bool BlocksRaycasts { get; set; } = true;

    /// <summary>Whether this group's settings replace, rather than combine with, those of the groups above.</summary>
    public bool IgnoreParentGroups { get; set; }

    /// <summary>The alpha of the groups at and above <paramref name="transform"/> multiplied together.</summary>
    public static float AlphaAt(Transform? transform)
    {
        float alpha = 1;
        for (var t = transform; t is not null; t = t.Parent)
        {
            if (t.SceneObject.GetComponent<CanvasGroup>() is not { } g || !g.IsActiveAndEnabled) continue;
            alpha *= g._alpha;
            if (g.IgnoreParentGroups) break;
        }
        return alpha;
    }

    /// <summary>Whether the groups at and above <paramref name="transform"/> let graphics there be hit by raycasts.</summary>
    public static bool BlocksRaycastsAt(Transform? transform) => All(transform, static g => g.BlocksRaycasts);

    /// <summary>Whether the groups at and above <paramref name="transform"/> let selectables there be used.</summary>
    public static bool InteractableAt(Transform? transform) => All(transform, static g => g.Interactable);

    static bool All(Transform? transform, Func<CanvasGroup, bool> flag)
    {
        for (var t = transform; t is not null; t = t.Parent)
        {
            if (t.SceneObject.GetComponent<CanvasGroup>() is not { } g || !g.IsActiveAndEnabled) continue;
            if (!flag(g)) return false;
            if (g.IgnoreParentGroups) break;
        }
        return true;
    }

    protected internal override void OnEnable() => Dirty();

    protected internal override void OnDisable() => Dirty();

    void Dirty()
    {
        _canvas ??= Canvas.FindFor(Transform);
        _canvas?.MarkBatchesDirty();
    }

    void IHierarchyListener.OnHierarchyChanged()
    {
        _canvas?.MarkBatchesDirty();
        _canvas = null;
        Dirty();
    }

    private protected override void ResetEngineState()
    {
        base.ResetEngineState();
        _canvas = null;
    }
}
