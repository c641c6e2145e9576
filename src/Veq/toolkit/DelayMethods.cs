using Stage.Routines;
using VEQ_Utilities;

/// <summary>The older form of the delayed call and its cancels; the same behaviour as <see cref="Delay"/>.</summary>
[System.Diagnostics.CodeAnalysis.SuppressMessage("Design", "CA1050", Justification = "Scripts call it without a namespace, as they always have.")]
public static class DelayMethods
{
    private const string Class = "DelayMethods";

    public static Routine? DelayCall(Behaviour host, Action action, float time) =>
        Delay.Start(Class, nameof(DelayCall), host, action, time);

    public static void CancelDelay(Behaviour host, Routine handle) => Delay.Cancel(Class, host, handle);

    public static void CancelAllDelays(Behaviour host) => Delay.CancelAll(Class, host);
}
