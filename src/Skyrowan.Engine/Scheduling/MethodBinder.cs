using System.Collections.Concurrent;
using System.Reflection;
using Skyrowan.Engine.Core;

namespace Skyrowan.Engine.Scheduling;

/// <summary>
/// Resolves a component's parameterless method by name into a fast delegate, once per (type, name).
/// Used by delayed calls and by buttons bound to an operation. An unknown name fails at once.
/// </summary>
public static class MethodBinder
{
    private static readonly ConcurrentDictionary<(Type, string), Action<Component>> Cache = new();
    private static readonly MethodInfo WrapMethod = typeof(MethodBinder).GetMethod(nameof(Wrap), BindingFlags.NonPublic | BindingFlags.Static)!;

    /// <summary>The method <paramref name="methodName"/> of <paramref name="type"/> (or a base type) as a call on a component.</summary>
    /// <exception cref="ArgumentException">No parameterless instance method of that name returns void.</exception>
    public static Action<Component> Resolve(Type type, string methodName)
    {
        ArgumentNullException.ThrowIfNull(type);
        ArgumentNullException.ThrowIfNull(methodName);
        return Cache.GetOrAdd((type, methodName), static key => Bind(key.Item1, key.Item2));
    }

    /// <summary>True when <paramref name="methodName"/> names a callable method of <paramref name="type"/>.</summary>
    public static bool Exists(Type type, string methodName) => Find(type, methodName) is not null;

    private static Action<Component> Bind(Type type, string methodName)
    {
        if (!typeof(Component).IsAssignableFrom(type))
            throw new ArgumentException($"{type.Name} is not a component.", nameof(type));
        var method = Find(type, methodName)
            ?? throw new ArgumentException($"{type.Name} has no parameterless void method named '{methodName}'.", nameof(methodName));
        var open = Delegate.CreateDelegate(typeof(Action<>).MakeGenericType(method.DeclaringType!), method);
        return (Action<Component>)WrapMethod.MakeGenericMethod(method.DeclaringType!).Invoke(null, [open])!;
    }

    private static MethodInfo? Find(Type type, string methodName)
    {
        for (var t = type; t is not null && t != typeof(object); t = t.BaseType)
        {
            var m = t.GetMethod(
                methodName,
                BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly,
                Type.EmptyTypes);
            if (m is not null && m.ReturnType == typeof(void) && !m.IsGenericMethodDefinition)
                return m;
        }
        return null;
    }

    private static Action<Component> Wrap<T>(Action<T> call)
        where T : Component => c => call((T)c);
}
