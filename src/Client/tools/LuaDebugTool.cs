/*
 * Turns one level of an object into a flat list of name, text and type records that scripts can
 * show. getUserDataInfo picks the first matching shape: array, generic list, other generic
 * collection, then plain object by reflection. Record builds each row, and its isValue flag comes
 * from IsInspectable. Nested objects are not followed.
 */
using System.Collections;
using System.Reflection;
using Engine.Lua;

namespace Client.Tools;

/// <summary>Lists the elements, or the properties and fields, of any object the scripts hand over.</summary>
[ScriptFacing]
public sealed class LuaDebugTool
{
    /// <summary>
    /// Non-public members are included, but reflection leaves out private ones declared in a base
    /// class.
    /// </summary>
    const BindingFlags Instance = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic;

    /// <summary>An array's elements; a generic collection's items by index; otherwise every property, then every field.</summary>
    public static List<LuaValueInfo> getUserDataInfo(object? o)
    {
        if (o is null) throw new ScriptUsageException("getUserDataInfo: no object given");
        var infos = new List<LuaValueInfo>();
        Type type = o.GetType();
        if (o is Array array)
        {
            for (int i = 0; i < array.Length; i++) infos.Add(Record("[" + i + "]", array.GetValue(i)));
        }
        else if (type.IsGenericType && o is IList list)
        {
            for (int i = 0; i < list.Count; i++) infos.Add(Record("[" + i + "]", list[i]));
        }
        else if (type.IsGenericType && o is ICollection collection)
        {
            int i = 0;
            // A Dictionary lands here, so each row is a key-value pair numbered in enumeration
            // order.
            foreach (object? item in collection) infos.Add(Record("[" + i++ + "]", item));
        }
        else
        {
            foreach (var property in type.GetProperties(Instance))
            {
                if (property.GetIndexParameters().Length > 0) continue;
                object? value;
                // Reading a property runs its getter; one that throws is listed as "Null" so the
                // remaining members still appear.
                try { value = property.GetValue(o); }
                catch (TargetInvocationException) { value = null; }
                infos.Add(Record(property.Name, value));
            }
            foreach (var field in type.GetFields(Instance))
            {
                object? value;
                try { value = field.GetValue(o); }
                catch (FieldAccessException) { continue; }
                infos.Add(Record(field.Name, value));
            }
        }
        return infos;
    }

    static LuaValueInfo Record(string name, object? value) => value is null
        ? new LuaValueInfo { name = name, valueStr = "Null", valueType = " ", isValue = false }
        : new LuaValueInfo { name = name, valueStr = value.ToString() ?? "", valueType = value.GetType().FullName ?? "", isValue = IsInspectable(value) };

    /// <summary>
    /// False for simple values, strings and enums, whose text says it all: 5 gives "5",
    /// "System.Int32" and false. Other structs, such as DateTime, give true.
    /// </summary>
    static bool IsInspectable(object value) => value is not (bool or sbyte or byte or short or ushort or int or uint or long or ulong
        or char or decimal or float or double or string or Enum);
}
