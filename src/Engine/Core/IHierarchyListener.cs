namespace Engine;

/// <summary>A component told when its object's parent chain or place among its siblings changes.</summary>
internal interface IHierarchyListener
{
    void OnHierarchyChanged();
}
