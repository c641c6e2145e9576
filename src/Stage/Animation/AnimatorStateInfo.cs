namespace Stage.Animation;

/// <summary>What a layer of an animator is playing at the moment it was asked.</summary>
public readonly record struct AnimatorStateInfo(string Name, string LayerName, float NormalizedTime, float Length, float Speed, bool Loop)
{
    /// <summary>True for the state's name, or the layer name and state name joined by a dot.</summary>
    public bool IsName(string name) =>
        name == Name || (name.Length == LayerName.Length + 1 + Name.Length && name.StartsWith(LayerName, StringComparison.Ordinal) &&
                         name[LayerName.Length] == '.' && name.EndsWith(Name, StringComparison.Ordinal));
}
