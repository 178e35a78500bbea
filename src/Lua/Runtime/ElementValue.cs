using System.Globalization;

namespace Engine.Lua;

/// <summary>Turns a script value (numbers arrive as doubles) into an element of a collection's element type.</summary>
internal static class ElementValue
{
    public static object? As(object? value, Type elementType)
    {
        if (value is null || elementType.IsInstanceOfType(value)) return value;
        if (elementType.IsEnum) return Enum.ToObject(elementType, Convert.ToInt64(value, CultureInfo.InvariantCulture));
        return Convert.ChangeType(value, elementType, CultureInfo.InvariantCulture);
    }
}
