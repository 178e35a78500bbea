namespace Engine.UI;

/// <summary>
/// A component that tells the layout the sizes its object wants: minimum, preferred and flexible (a share of
/// leftover space; 0 or less takes none) along each axis. The layout asks for the horizontal inputs of a whole
/// hierarchy (children first) before the vertical ones, so a height may depend on the width set in between.
/// A negative size means "no opinion".
/// </summary>
public interface ILayoutElement
{
    void CalculateLayoutInputHorizontal();

    void CalculateLayoutInputVertical();

    float MinWidth { get; }

    float PreferredWidth { get; }

    float FlexibleWidth { get; }

    float MinHeight { get; }

    float PreferredHeight { get; }

    float FlexibleHeight { get; }

    /// <summary>Among several elements on one object, the highest priority with an opinion wins.</summary>
    int LayoutPriority { get; }
}

/// <summary>A component that sets sizes during layout: widths in <see cref="SetLayoutHorizontal"/>, then heights.</summary>
public interface ILayoutController
{
    void SetLayoutHorizontal();

    void SetLayoutVertical();
}

/// <summary>A layout controller that places and sizes the children of its object.</summary>
public interface ILayoutGroup : ILayoutController;

/// <summary>A layout controller that sizes its own object.</summary>
public interface ILayoutSelfController : ILayoutController;

/// <summary>A layout element the layout leaves out (its object is not laid out by groups above it).</summary>
public interface ILayoutIgnorer
{
    bool IgnoreLayout { get; }
}
