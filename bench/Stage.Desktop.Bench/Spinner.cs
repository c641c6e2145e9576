using Stage.Core;

namespace Stage.Desktop.Bench;

/// <summary>Turns its object a little every frame, so the update has real transform work and the draw moving meshes.</summary>
public sealed class Spinner : Behaviour
{
    public float degreesPerSecond = 45f;

    protected override void Update()
    {
        var e = Transform.EulerAngles;
        Transform.EulerAngles = e with { Y = e.Y + degreesPerSecond * Engine.Time.DeltaTime };
    }
}
