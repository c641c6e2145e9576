namespace Stage.Tests.UI;

/// <summary>A behaviour whose public methods scene files wire to UI events; each call is logged.</summary>
public class UiProbe : Behaviour
{
    public void Hit() => Engine.Log.Info("Hit");

    public void Say(string word) => Engine.Log.Info("Say " + word);

    public void Count(int n) => Engine.Log.Info("Count " + n);

    public void Flag(bool on) => Engine.Log.Info("Flag " + on);

    public void Boom() => throw new InvalidOperationException("boom");
}
