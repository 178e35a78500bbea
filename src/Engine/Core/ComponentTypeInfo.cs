/*
 * Answers, for a component type, which per-frame callbacks it overrides, its execution order and
 * whether an object may hold several. Get looks in a process-wide cache; on a miss, Build copies
 * the traits of the type's generated serializer or, without one, falls back to reflection.
 */
using System.Collections.Concurrent;
using System.Reflection;

namespace Engine;

/// <summary>What the world needs to know about a component type, worked out once per type.</summary>
internal sealed class ComponentTypeInfo
{
    static readonly ConcurrentDictionary<Type, ComponentTypeInfo> s_cache = new();

    /// <summary>
    /// Get hands the same cached instance to every caller, so these must not change once built.
    /// </summary>
    public bool HasUpdate, HasLateUpdate, HasFixedUpdate;
    public bool DisallowMultiple;
    public int ExecutionOrder;

    /// <summary>
    /// Threads that miss together may each run Build, but GetOrAdd keeps one result, so Build must
    /// have no side effects.
    /// </summary>
    public static ComponentTypeInfo Get(Type type) => s_cache.GetOrAdd(type, Build);

    /// <summary>From the generated serializer when the type has one; otherwise read from the type's metadata.</summary>
    static ComponentTypeInfo Build(Type type)
    {
        if (ComponentSerializers.Find(type) is { } serializer)
        {
            var t = serializer.Traits;
            return new ComponentTypeInfo
            {
                HasUpdate = t.HasUpdate,
                HasLateUpdate = t.HasLateUpdate,
                HasFixedUpdate = t.HasFixedUpdate,
                ExecutionOrder = t.ExecutionOrder,
                DisallowMultiple = t.DisallowMultiple,
            };
        }
        return FromMetadata(type);
    }

    internal static ComponentTypeInfo FromMetadata(Type type)
    {
        var info = new ComponentTypeInfo
        {
            DisallowMultiple = type.GetCustomAttribute<DisallowMultipleAttribute>(true) is not null,
            ExecutionOrder = type.GetCustomAttribute<ExecutionOrderAttribute>(true)?.Order ?? 0,
        };
        // Other components leave all three flags false.
        if (typeof(Behaviour).IsAssignableFrom(type))
        {
            info.HasUpdate = Overrides(type, nameof(Behaviour.Update));
            info.HasLateUpdate = Overrides(type, nameof(Behaviour.LateUpdate));
            info.HasFixedUpdate = Overrides(type, nameof(Behaviour.FixedUpdate));
        }
        return info;
    }

    static bool Overrides(Type type, string name)
    {
        var m = type.GetMethod(name, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, Type.EmptyTypes);
        // An override inherited from an intermediate class counts; a method that hides Update with
        // "new" is its own base definition, so it does not.
        return m is not null && m.GetBaseDefinition().DeclaringType == typeof(Behaviour) && m.DeclaringType != typeof(Behaviour);
    }
}
