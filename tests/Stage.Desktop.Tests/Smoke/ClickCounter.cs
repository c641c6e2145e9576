namespace Stage.Desktop.Tests;

/// <summary>A button listener a scene file can name: counts the clicks it is given.</summary>
public sealed class ClickCounter : Behaviour
{
    public int Clicks { get; private set; }

    public void Count() => Clicks++;
}
