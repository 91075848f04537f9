/*
 * Finds by reflection which per-frame callbacks a component type overrides and caches the flags by
 * type; GameObject.AddComponent stores them on the component, and Engine.Register reads them to
 * choose its update lists.
 */
using System.Collections.Concurrent;
using System.Reflection;

namespace Vantorel.Platform;

/// <summary>Remembers, per component type, which per-frame callbacks it overrides, so empty ones cost nothing.</summary>
internal static class CallbackTable
{
    private static readonly ConcurrentDictionary<Type, ComponentCallbacks> Cache = new();

    public static ComponentCallbacks For(Type type) => Cache.GetOrAdd(type, Compute);

    private static ComponentCallbacks Compute(Type type)
    {
        var flags = ComponentCallbacks.None;
        if (Overrides(type, nameof(Component.Update))) flags |= ComponentCallbacks.Update;
        if (Overrides(type, nameof(Component.FixedUpdate))) flags |= ComponentCallbacks.FixedUpdate;
        if (Overrides(type, nameof(Component.LateUpdate))) flags |= ComponentCallbacks.LateUpdate;
        return flags;
    }

    private static bool Overrides(Type type, string name)
    {
        var m = type.GetMethod(name, BindingFlags.Instance | BindingFlags.NonPublic | BindingFlags.Public, Type.EmptyTypes);
        // The base-definition test rejects a method that merely hides the callback with new; the
        // second rejects a type that inherits the empty one.
        return m != null && m.GetBaseDefinition().DeclaringType == typeof(Component) && m.DeclaringType != typeof(Component);
    }
}
