/*
 * Keeps the animation events a clip sends to its object as strings, in call order, so a test can
 * compare counts, arguments and order; floats use the invariant culture, so 2.5 reads the same on
 * every machine.
 */
using Stage.Animation;

namespace Stage.Tests.Animating;

/// <summary>Receives clip events and keeps what it was called with.</summary>
public sealed class EventLog : Behaviour
{
    public List<string> Calls { get; } = new();

    public int Count(string call) => Calls.Count(c => c == call);

    public void Begin() => Calls.Add("Begin");

    public void Hit(string what) => Calls.Add("Hit:" + what);

    public void Amount(float f) => Calls.Add("Amount:" + f.ToString(System.Globalization.CultureInfo.InvariantCulture));

    public void Number(int i) => Calls.Add("Number:" + i);

    public void End(AnimationEvent e) => Calls.Add("End@" + e.Time.ToString(System.Globalization.CultureInfo.InvariantCulture));
}
