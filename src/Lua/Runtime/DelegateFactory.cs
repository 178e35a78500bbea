using System.Collections.Concurrent;
using System.Linq.Expressions;
using System.Reflection;

namespace Engine.Lua;

/// <summary>
/// Makes a delegate of a type known only at run time that calls a script function: its arguments are pushed
/// with their static types and its result read as its return type, as a generated binding's delegates do. One
/// maker is compiled per delegate type, the first time it is asked for.
/// </summary>
public static class DelegateFactory
{
    static readonly ConcurrentDictionary<Type, Func<LuaFunction, Delegate>> s_makers = new();

    /// <exception cref="ArgumentException">The type is not a delegate type.</exception>
    /// <exception cref="NotSupportedException">The delegate has more than four parameters or passes one by reference.</exception>
    public static Delegate Create(Type delegateType, LuaFunction function)
    {
        ArgumentNullException.ThrowIfNull(delegateType);
        ArgumentNullException.ThrowIfNull(function);
        return s_makers.GetOrAdd(delegateType, Compile)(function);
    }

    static Func<LuaFunction, Delegate> Compile(Type delegateType)
    {
        if (!typeof(Delegate).IsAssignableFrom(delegateType) || delegateType.GetMethod("Invoke") is not { } invoke)
            throw new ArgumentException($"{delegateType.Name} is not a delegate type", nameof(delegateType));
        var parameters = invoke.GetParameters();
        if (parameters.Length > 4 || parameters.Any(p => p.ParameterType.IsByRef) || delegateType.ContainsGenericParameters)
            throw new NotSupportedException($"a script function cannot stand for {delegateType.Name}: only up to four parameters, none by reference");
        var arguments = parameters.Select(p => Expression.Parameter(p.ParameterType, p.Name)).ToArray();
        var function = Expression.Parameter(typeof(LuaFunction), "function");
        bool returns = invoke.ReturnType != typeof(void);
        var types = arguments.Select(a => a.Type).Concat(returns ? [invoke.ReturnType] : []).ToArray();
        MethodInfo call = typeof(LuaFunction).GetMethods()
            .Single(m => m.Name == (returns ? nameof(LuaFunction.Invoke) : nameof(LuaFunction.Call)) && m.GetGenericArguments().Length == types.Length);
        if (types.Length > 0) call = call.MakeGenericMethod(types);
        Expression body = Expression.Call(function, call, arguments);
        if (returns && body.Type != invoke.ReturnType) body = Expression.Convert(body, invoke.ReturnType);
        var handler = Expression.Lambda(delegateType, body, arguments);
        return Expression.Lambda<Func<LuaFunction, Delegate>>(handler, function).Compile();
    }
}
