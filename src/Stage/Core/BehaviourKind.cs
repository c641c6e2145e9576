/*
 * Uses reflection to learn which of Update, LateUpdate, OnGUI and OnApplicationPause a class
 * overrides, and keeps the answer per type so later lookups through Of skip the reflection.
 */
using System.Collections.Concurrent;
using System.Reflection;

namespace Stage.Core;

/// <summary>Which per-frame callbacks a behaviour class overrides, found once per class.</summary>
internal sealed class BehaviourKind
{
    private static readonly ConcurrentDictionary<Type, BehaviourKind> Kinds = new();

    private BehaviourKind(Type type)
    {
        HasUpdate = Overrides(type, nameof(Behaviour.Update));
        HasLateUpdate = Overrides(type, nameof(Behaviour.LateUpdate));
        HasOnGUI = Overrides(type, nameof(Behaviour.OnGUI));
        HasPause = Overrides(type, nameof(Behaviour.OnApplicationPause));
    }

    public bool HasUpdate { get; }

    public bool HasLateUpdate { get; }

    public bool HasOnGUI { get; }

    public bool HasPause { get; }

    public static BehaviourKind Of(Type type) => Kinds.GetOrAdd(type, t => new BehaviourKind(t));

    private static bool Overrides(Type type, string method)
    {
        var m = type.GetMethod(method, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic);
        // The base-definition test rejects a method that only hides the callback with "new"; the
        // declaring-type test rejects the inherited empty body. An override in an intermediate
        // base class counts.
        return m is not null && m.GetBaseDefinition().DeclaringType == typeof(Behaviour) && m.DeclaringType != typeof(Behaviour);
    }
}
