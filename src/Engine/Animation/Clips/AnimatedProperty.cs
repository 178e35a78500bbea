namespace Engine.Animation;

/// <summary>The transform channel a clip curve drives; <see cref="ComponentFloat"/> is a float of another component.</summary>
public enum AnimatedProperty
{
    PositionX, PositionY, PositionZ,
    EulerX, EulerY, EulerZ,
    ScaleX, ScaleY, ScaleZ,
    ComponentFloat,
}

/// <summary>
/// A component whose floats clips can drive. The clip names a property; the component answers an id for it
/// once, when the clip is bound (-1: no such property), gives its value then (the default pose), and takes values by that id every evaluation.
/// </summary>
public interface IAnimatedFloats
{
    int FindAnimatedFloat(string property);

    float GetAnimatedFloat(int id);

    void SetAnimatedFloat(int id, float value);
}

/// <summary>One curve of a clip and what it drives: a transform channel, or a named float of a component type, on the object at a path.</summary>
public sealed class ClipCurve
{
    internal ClipCurve(string path, AnimatedProperty property, Type? componentType, string propertyName, AnimationCurve curve)
    {
        Path = path;
        Property = property;
        ComponentType = componentType;
        PropertyName = propertyName;
        Curve = curve;
    }

    /// <summary>The object's path below the animated root ("" for the root itself).</summary>
    public string Path { get; }

    public AnimatedProperty Property { get; }

    /// <summary>The component type of a component float; null for transform channels.</summary>
    public Type? ComponentType { get; }

    /// <summary>The property as written when the curve was set ("localPosition.x", or the component's float name).</summary>
    public string PropertyName { get; }

    public AnimationCurve Curve { get; }

    /// <summary>The transform property names clips understand, with the channel each drives.</summary>
    public static bool TryParseTransformProperty(string name, out AnimatedProperty property)
    {
        property = name switch
        {
            "localPosition.x" => AnimatedProperty.PositionX,
            "localPosition.y" => AnimatedProperty.PositionY,
            "localPosition.z" => AnimatedProperty.PositionZ,
            "localEulerAngles.x" => AnimatedProperty.EulerX,
            "localEulerAngles.y" => AnimatedProperty.EulerY,
            "localEulerAngles.z" => AnimatedProperty.EulerZ,
            "localScale.x" => AnimatedProperty.ScaleX,
            "localScale.y" => AnimatedProperty.ScaleY,
            "localScale.z" => AnimatedProperty.ScaleZ,
            _ => AnimatedProperty.ComponentFloat,
        };
        return property != AnimatedProperty.ComponentFloat;
    }
}
