using System.Numerics;

namespace Stage.Ar.Street;

/// <summary>One wall of the virtual street: a vertical rectangle from Start to End along the street, Height tall.</summary>
public sealed record StreetWall(Vector3 Start, Vector3 End, float Height, Vector3 Normal);
