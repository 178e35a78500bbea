using System.Collections.Concurrent;
using System.Reflection;

namespace Engine.UI;

/// <summary>
/// The methods a persistent listener can name on a type, found once per type: its public instance methods that
/// return nothing and take no parameter or one of float, double, int, bool, string or an engine object type
/// (property setters included, as "set_Name"). Each is bound once to an open delegate, so a call costs a delegate
/// call and the argument's conversion, not a reflective invoke.
/// </summary>
public static class ListenerMethods
{
    /// <summary>Calls a bound method on a target with a listener's argument.</summary>
    public delegate void Invoker(object target, PersistentArgument? argument);

    static readonly ConcurrentDictionary<Type, Dictionary<string, Invoker[]>> s_tables = new();
    static readonly MethodInfo s_bind0 = typeof(ListenerMethods).GetMethod(nameof(Bind0), BindingFlags.NonPublic | BindingFlags.Static)!;
    static readonly MethodInfo s_bind1 = typeof(ListenerMethods).GetMethod(nameof(Bind1), BindingFlags.NonPublic | BindingFlags.Static)!;

    /// <summary>
    /// The method <paramref name="name"/> of <paramref name="type"/> taking an argument when <paramref name="withArgument"/>
    /// (the first such overload in declaration order) or none; null when there is none.
    /// </summary>
    public static Invoker? Find(Type type, string name, bool withArgument)
    {
        var table = s_tables.GetOrAdd(type, Build);
        if (!table.TryGetValue(name, out var overloads)) return null;
        return overloads[withArgument ? 1 : 0];
    }

    static Dictionary<string, Invoker[]> Build(Type type)
    {
        var table = new Dictionary<string, Invoker[]>(StringComparer.Ordinal);
        foreach (var m in type.GetMethods(BindingFlags.Public | BindingFlags.Instance))
        {
            if (m.ReturnType != typeof(void) || m.IsGenericMethodDefinition || m.DeclaringType!.IsValueType) continue;
            var ps = m.GetParameters();
            int slot;
            Invoker invoker;
            if (ps.Length == 0)
            {
                slot = 0;
                invoker = (Invoker)s_bind0.MakeGenericMethod(m.DeclaringType).Invoke(null, [m])!;
            }
            else if (ps.Length == 1 && !ps[0].ParameterType.IsByRef && Supported(ps[0].ParameterType))
            {
                slot = 1;
                invoker = (Invoker)s_bind1.MakeGenericMethod(m.DeclaringType, ps[0].ParameterType).Invoke(null, [m])!;
            }
            else continue;
            if (!table.TryGetValue(m.Name, out var overloads)) table[m.Name] = overloads = new Invoker[2];
            overloads[slot] ??= invoker;
        }
        return table;
    }

    static bool Supported(Type t) =>
        t == typeof(float) || t == typeof(double) || t == typeof(int) || t == typeof(bool) || t == typeof(string) || typeof(EngineObject).IsAssignableFrom(t);

    static Invoker Bind0<TTarget>(MethodInfo m) where TTarget : class
    {
        var call = m.CreateDelegate<Action<TTarget>>();
        return (target, _) => call((TTarget)target);
    }

    static Invoker Bind1<TTarget, TArg>(MethodInfo m) where TTarget : class
    {
        var call = m.CreateDelegate<Action<TTarget, TArg>>();
        return (target, argument) => call((TTarget)target, Convert<TArg>(argument));
    }

    static T Convert<T>(PersistentArgument? a)
    {
        if (typeof(T) == typeof(float)) return (T)(object)(a?.Number ?? 0f);
        if (typeof(T) == typeof(double)) return (T)(object)(double)(a?.Number ?? 0f);
        if (typeof(T) == typeof(int)) return (T)(object)(int)(a?.Number ?? 0f);
        if (typeof(T) == typeof(bool)) return (T)(object)(a?.Flag ?? false);
        if (typeof(T) == typeof(string)) return (T)(object)(a?.Text ?? "");
        return a?.Reference is T o && EngineObject.IsAlive(a.Reference) ? o : default!;
    }
}
