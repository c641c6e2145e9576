/*
 * Ties a throwing handler to the engine's SimpleTap event while the behaviour is enabled;
 * disabling takes the same handler off again.
 */
using Stage.Input;

namespace Stage.Tests.InputTests;

/// <summary>A tap handler that always fails.</summary>
public sealed class Thrower : Behaviour
{
    protected internal override void OnEnable() => Engine.Input.Gestures.SimpleTap += OnTap;

    protected internal override void OnDisable() => Engine.Input.Gestures.SimpleTap -= OnTap;

    private void OnTap(Gesture g) => throw new InvalidOperationException("boom");
}
