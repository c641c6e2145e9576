namespace Stage.Ar.Street;

/// <summary>
/// One street of the city: it runs along +Z from the avenue (z = 0) to its closed end at <see cref="Length"/>, its
/// centre line at <see cref="X"/>, with its murals on both walls in dataset order.
/// </summary>
public sealed record CityStreet(int Index, string Name, float X, float Length, IReadOnlyList<MuralPlacement> Murals);
