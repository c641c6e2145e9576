namespace Veq.Tracking.Base;

/// <summary>An empty component that piece scenes may carry; it has no fields and does nothing.</summary>
public sealed class TemplateOnTrack : Behaviour;
