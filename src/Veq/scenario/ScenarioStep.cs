using System.Numerics;
using Stage.Input;

namespace Veq.Scenario;

/// <summary>
/// One checked step of a script and the line it stands on. Only the fields its kind uses are set: seconds for
/// wait, walk path and drag; a name for track (target), walk to, press and key; a file for screenshot and dump.
/// </summary>
public sealed record ScenarioStep(ScenarioStepKind Kind, int Line)
{
    public double Seconds { get; init; }

    public string Name { get; init; } = "";

    public string Status { get; init; } = "";

    public string? Detail { get; init; }

    public KeyCode Key { get; init; }

    /// <summary>Normalised screen point, (0, 0) top-left: the tap point, the drag's start or where the wheel turns.</summary>
    public Vector2 From { get; init; }

    public Vector2 To { get; init; }

    /// <summary>Wheel notches, positive turning up.</summary>
    public float Notches { get; init; }

    public IReadOnlyList<Vector3> Points { get; init; } = [];

    /// <summary>The file of a screenshot or dump, resolved against the script's folder.</summary>
    public string File { get; init; } = "";
}
