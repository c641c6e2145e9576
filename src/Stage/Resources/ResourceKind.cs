namespace Stage;

/// <summary>A kind of resource: the type it loads as, the file extensions tried in order, and its decoder.</summary>
internal sealed record ResourceKind(Type Type, string[] Extensions, Func<ResourceFile, object?> Decode);
