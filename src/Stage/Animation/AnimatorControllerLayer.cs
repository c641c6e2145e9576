namespace Stage.Animation;

/// <summary>A state machine of a controller; later layers write over earlier ones.</summary>
public sealed record AnimatorControllerLayer(string Name, IReadOnlyList<AnimatorState> States, string DefaultState, IReadOnlyList<AnimatorTransition> AnyStateTransitions)
{
    public AnimatorState? FindState(string name)
    {
        foreach (var s in States)
        {
            if (s.Name == name)
            {
                return s;
            }
        }

        return null;
    }
}
