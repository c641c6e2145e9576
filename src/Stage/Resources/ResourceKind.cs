namespace Stage.Resources;

/// <summary>
/// A kind of resource: the type it loads as, the file extensions tried in order, and its decoder, which is given the
/// <see cref="Resources"/> the file was found by (so a sprite's texture comes from the same place).
/// </summary>
internal sealed record ResourceKind(Type Type, string[] Extensions, Func<Resources, ResourceFile, object?> Decode);
