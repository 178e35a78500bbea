using Engine;

namespace Client.Shell;

/// <summary>Object path texts, name search in a hierarchy, bounds union, and three of the key pieces.</summary>
public static partial class PluginsTool
{
    public const string RootName = "__root";

    // ---- paths ----

    public static string FindGameObjectPathSplitter(SceneObject? go, SceneObject? stopParent) =>
        FindGameObjectPath(go, stopParent, RootName);

    public static string FindGameObjectPathSplitter(Transform? go, Transform? stopParent) =>
        FindGameObjectPath(go, stopParent, RootName);

    public static string FindGameObjectPath(SceneObject? go, SceneObject? stopParent, string? defaultName) =>
        FindGameObjectPath(go?.Transform, stopParent?.Transform, defaultName);

    /// <summary>
    /// The names from below <paramref name="stopParent"/> (or from the root) down to <paramref name="go"/>
    /// joined by "/"; <paramref name="defaultName"/> (else the object's name) when the two are the same object.
    /// </summary>
    public static string FindGameObjectPath(Transform? go, Transform? stopParent, string? defaultName)
    {
        if (go == stopParent) return !string.IsNullOrEmpty(defaultName) ? defaultName : go?.Name ?? "";
        if (go is null) return "";
        return FindGameObjectPathRecursive(go.Parent, go.Name, stopParent);
    }

    /// <summary>Puts the names of <paramref name="transform"/> and its ancestors, each with "/", in front of <paramref name="str"/> until <paramref name="stopParent"/> or past the root.</summary>
    public static string FindGameObjectPathRecursive(Transform? transform, string str, Transform? stopParent)
    {
        for (var t = transform; t is not null && t != stopParent; t = t.Parent)
            str = t.Name + "/" + str;
        return str;
    }

    // ---- search ----

    /// <summary>The first transform named <paramref name="name"/> in depth-first order (itself, then each child's subtree).</summary>
    public static Transform? SearchHierarchyForTransform(Transform? current, string name, bool ignoreCase)
    {
        if (current is null) return null;
        var comparison = ignoreCase ? StringComparison.OrdinalIgnoreCase : StringComparison.Ordinal;
        if (string.Equals(current.Name, name, comparison)) return current;
        for (int i = 0; i < current.ChildCount; i++)
            if (SearchHierarchyForTransform(current.GetChild(i), name, ignoreCase) is { } hit) return hit;
        return null;
    }

    // ---- bounds ----

    /// <summary>Grows <paramref name="bound"/> to hold <paramref name="addBound"/>; a zero-size bound becomes <paramref name="addBound"/>.</summary>
    public static void EncapsulateBounds(ref Bounds bound, Bounds addBound)
    {
        if (bound.Extents.LengthSquared() < 1e-10f) bound = addBound;
        else bound.Encapsulate(addBound);
    }

    // ---- key pieces ----

    public static byte[] GetCodePartA() => PanelKeyTables.Restore(0);

    public static byte[] GetResourcePartB() => PanelKeyTables.Restore(1);

    public static byte[] GetPlatformPartC() => PanelKeyTables.Restore(2);

    /// <summary>Undoes a table stored XOR <paramref name="mask"/>.</summary>
    public static byte[] RestoreXor(byte[] table, byte mask)
    {
        var result = new byte[table.Length];
        for (int i = 0; i < table.Length; i++) result[i] = (byte)(table[i] ^ mask);
        return result;
    }

    /// <summary>Undoes a table stored with each byte rotated left by <paramref name="shift"/> bits.</summary>
    public static byte[] RestoreShift(byte[] table, int shift)
    {
        shift &= 7;
        var result = new byte[table.Length];
        for (int i = 0; i < table.Length; i++) result[i] = (byte)((table[i] >> shift) | (table[i] << (8 - shift)));
        return result;
    }
}
