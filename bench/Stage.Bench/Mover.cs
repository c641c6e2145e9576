using System.Numerics;
using Stage.Core;

namespace Stage.Bench;

/// <summary>A behaviour with a little work every frame: it drifts its object.</summary>
public sealed class Mover : Behaviour
{
    private static readonly Vector3 Drift = new(0.01f, 0f, 0.02f);

    protected internal override void Update() => Transform.LocalPosition += Drift * Engine.Time.DeltaTime;
}
