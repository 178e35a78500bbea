using System.Globalization;

namespace Engine.Lua;

/// <summary>The elements of the collections scripts index: script values as elements, and checked indices.</summary>
internal static class ElementValue
{
    /// <summary>Turns a script value (numbers arrive as doubles) into an element of a collection's element type.</summary>
    public static object? As(object? value, Type elementType)
    {
        if (value is null || elementType.IsInstanceOfType(value)) return value;
        if (elementType.IsEnum) return Enum.ToObject(elementType, Convert.ToInt64(value, CultureInfo.InvariantCulture));
        return Convert.ChangeType(value, elementType, CultureInfo.InvariantCulture);
    }

    /// <summary>A zero-based index (as in C#) within a collection of <paramref name="count"/> elements.</summary>
    public static int CheckIndex(string collection, int index, int count) =>
        (uint)index < (uint)count ? index : throw new ScriptUsageException($"{collection} index {index} is out of range 0..{count - 1}");
}
