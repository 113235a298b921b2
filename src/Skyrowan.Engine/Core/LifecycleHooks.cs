/*
 * Uses reflection to learn which step methods a component type overrides and caches the answer by
 * type; Lifecycle reads such flags on activation to choose the update lists a component joins.
 */
using System.Collections.Concurrent;
using System.Reflection;

namespace Skyrowan.Engine.Core;

/// <summary>Which per-frame steps a component type overrides, found once per type so the frame loop skips empty ones.</summary>
internal sealed class LifecycleHooks
{
    private static readonly ConcurrentDictionary<Type, LifecycleHooks> Cache = new();

    private LifecycleHooks(Type type)
    {
        Update = Overrides(type, "Update");
        LateUpdate = Overrides(type, "LateUpdate");
        FixedUpdate = Overrides(type, "FixedUpdate");
        Start = Overrides(type, "Start");
    }

    public bool Update { get; }

    public bool LateUpdate { get; }

    public bool FixedUpdate { get; }

    public bool Start { get; }

    /// <summary>
    /// Threads racing on a new type may each build an instance, but GetOrAdd returns the stored one
    /// to all.
    /// </summary>
    public static LifecycleHooks For(Type type) => Cache.GetOrAdd(type, t => new LifecycleHooks(t));

    private static bool Overrides(Type type, string name)
    {
        var m = type.GetMethod(name, BindingFlags.Instance | BindingFlags.NonPublic | BindingFlags.Public, Type.EmptyTypes);
        // An override, even one inherited from an intermediate class, has its base definition in
        // an ancestor, so the types differ; an untouched base method or one declared with "new" is
        // its own base definition and gives false.
        return m is not null && m.GetBaseDefinition().DeclaringType != m.DeclaringType;
    }
}
