using System.Reflection;
using Engine;

namespace Client.Shell;

/// <summary>Finds types by full name across the engine, the game, the client and the base class library.</summary>
public sealed class CustomReflection
{
    static CustomReflection? s_instance;

    readonly List<Assembly> _assemblies = new();
    readonly Dictionary<string, Type?> _types = new(StringComparer.Ordinal);

    CustomReflection()
    {
        AddOnce(typeof(World).Assembly);
        if (Assembly.GetEntryAssembly() is { } game) AddOnce(game);
        AddOnce(typeof(CustomReflection).Assembly);
        AddOnce(typeof(object).Assembly);
    }

    public static CustomReflection Instatnce => s_instance ??= new CustomReflection();

    /// <summary>True when a code module of that simple name is known or could be loaded (by name, else by file name).</summary>
    public bool LoadAssembly(string name)
    {
        if (_assemblies.Any(a => a.GetName().Name == name)) return true;
        Assembly? loaded = null;
        try { loaded = Assembly.Load(new AssemblyName(name)); }
        catch (Exception e) when (e is FileNotFoundException or FileLoadException or BadImageFormatException) { }
        if (loaded is null)
        {
            string file = Path.Combine(AppContext.BaseDirectory, name.EndsWith(".dll", StringComparison.OrdinalIgnoreCase) ? name : name + ".dll");
            try { loaded = Assembly.LoadFrom(file); }
            catch (Exception e) when (e is FileNotFoundException or FileLoadException or BadImageFormatException) { }
        }
        if (loaded is null) return false;
        AddOnce(loaded);
        return true;
    }

    /// <summary>The type of that full name from the first module that has it; a miss is logged once and cached.</summary>
    public Type? GetType(string name)
    {
        if (_types.TryGetValue(name, out var cached)) return cached;
        Type? found = null;
        foreach (var a in _assemblies)
            if ((found = a.GetType(name)) is not null) break;
        if (found is null) Log.Error("GetType cannot findType:" + name);
        _types[name] = found;
        return found;
    }

    void AddOnce(Assembly a)
    {
        if (!_assemblies.Contains(a)) _assemblies.Add(a);
    }
}
