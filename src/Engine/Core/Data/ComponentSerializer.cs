using System.Collections.Concurrent;
using System.Reflection;
using System.Runtime.CompilerServices;
using System.Text.Json;

namespace Engine;

/// <summary>
/// Reads and writes the data fields of one component type. The build generates one for each
/// <see cref="DataComponentAttribute"/> type; nothing on the load path uses reflection.
/// </summary>
public abstract class ComponentSerializer
{
    public abstract Type Type { get; }

    /// <summary>The name the type goes by in files.</summary>
    public abstract string TypeName { get; }

    public abstract Component Create();

    /// <summary>What the frame loop needs to know about the type, worked out at build time.</summary>
    public abstract ComponentTraits Traits { get; }

    /// <summary>Reads one field from <paramref name="value"/>; false when the type has no field of that name.</summary>
    public abstract bool ReadField(Component target, string name, JsonElement value, DataReader reader);

    /// <summary>Writes every data field; a component with serialization callbacks gets its before-save call first.</summary>
    public abstract void WriteFields(Component source, DataWriter writer);

    /// <summary>Called once all of a loaded component's fields were read: its after-load call, when it has one.</summary>
    public virtual void AfterRead(Component target) { }

    /// <summary>
    /// Finishes a memberwise copy made by instantiation: copies the data fields' lists and arrays and points
    /// references into the copied hierarchy at their copies.
    /// </summary>
    public abstract void RemapClone(Component clone, ObjectRemap remap);
}

/// <summary>Which per-frame callbacks a component type overrides, its execution order and whether it allows one per object.</summary>
public readonly record struct ComponentTraits(bool HasUpdate, bool HasLateUpdate, bool HasFixedUpdate, int ExecutionOrder, bool DisallowMultiple);

/// <summary>The serializers known to the process, by type and by file type name.</summary>
public static class ComponentSerializers
{
    static readonly ConcurrentDictionary<Type, ComponentSerializer> s_byType = new();
    static readonly ConcurrentDictionary<string, ComponentSerializer> s_byName = new(StringComparer.Ordinal);

    /// <summary>Called by generated module initializers; a later registration of the same type name wins.</summary>
    public static void Register(ComponentSerializer serializer)
    {
        ArgumentNullException.ThrowIfNull(serializer);
        s_byType[serializer.Type] = serializer;
        s_byName[serializer.TypeName] = serializer;
    }

    public static ComponentSerializer? Find(Type type) => s_byType.TryGetValue(type, out var s) ? s : null;

    public static ComponentSerializer? Find(string typeName) => s_byName.TryGetValue(typeName, out var s) ? s : null;

    /// <summary>The registered type names, sorted (for error messages and tools).</summary>
    public static string[] TypeNames
    {
        get
        {
            var names = s_byName.Keys.ToArray();
            Array.Sort(names, StringComparer.Ordinal);
            return names;
        }
    }

    /// <summary>Runs an assembly's generated registrations now (they otherwise run when the assembly's code first runs).</summary>
    public static void RegisterAssembly(Assembly assembly) => RuntimeHelpers.RunModuleConstructor(assembly.ManifestModule.ModuleHandle);
}
