namespace Veq.Tests.Toolkit;

/// <summary>An app-side component kind for adding and removing by name.</summary>
public sealed class Dragger : Behaviour;

/// <summary>An app kind that shares its simple name with an engine kind: the app's own must win.</summary>
public sealed class SphereCollider : Behaviour;
