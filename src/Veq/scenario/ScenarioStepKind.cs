namespace Veq.Scenario;

/// <summary>The steps a scenario script can take.</summary>
public enum ScenarioStepKind
{
    Wait,
    Track,
    WalkTo,
    WalkAway,
    WalkPath,
    GoTo,
    Tap,
    Drag,
    Wheel,
    Press,
    Key,
    Screenshot,
    Dump,
    Quit,
}
