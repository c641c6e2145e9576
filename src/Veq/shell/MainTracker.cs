namespace Veq.Shell;

/// <summary>A marker that scenes may carry; it has no fields and does nothing.</summary>
public sealed class MainTracker : Behaviour;
