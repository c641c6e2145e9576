namespace Veq.Tests.Fetch;

/// <summary>Stands for a piece handler: the fetch runs on it and calls it back.</summary>
public sealed class FetchHost : Behaviour
{
    public int callbacks;

    public void init() => callbacks++;
}
