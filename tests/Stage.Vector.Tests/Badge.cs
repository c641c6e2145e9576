using Stage.Core;

namespace Stage.Vector.Tests;

/// <summary>A component whose picture a scene sets with {asset: path}.</summary>
public sealed class Badge : Behaviour
{
    public VectorPicture? icon;
}
