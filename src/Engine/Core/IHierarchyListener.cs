namespace Engine;

/// <summary>A component told when its object's parent chain or place among its siblings changes.</summary>
internal interface IHierarchyListener
{
    void OnHierarchyChanged();
}

/// <summary>A component told when its object's world matrix may have changed (it moved, or a parent did).</summary>
internal interface ITransformListener
{
    void OnTransformChanged();
}
