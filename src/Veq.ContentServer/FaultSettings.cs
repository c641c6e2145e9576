namespace Veq.Server;

/// <summary>
/// Faults the server injects, for tests and drills. Read on every request, so a running server can be switched
/// between faults without a restart.
/// </summary>
public sealed class FaultSettings
{
    /// <summary>Added before every answer.</summary>
    public TimeSpan Latency { get; set; }

    /// <summary>Body bytes per second for every answer; null is no limit.</summary>
    public long? BandwidthBytesPerSecond { get; set; }

    /// <summary>The share of requests (0 to 1) answered with 500.</summary>
    public double FailureShare { get; set; }

    /// <summary>Seed of the random draw behind <see cref="FailureShare"/>, so a drill repeats.</summary>
    public int FailureSeed { get; set; } = 1;

    /// <summary>Aborts the connection once this many body bytes of an answer are sent; null never cuts.</summary>
    public long? CutAfterBytes { get; set; }

    /// <summary>How many answers are cut before cutting stops; null cuts every answer.</summary>
    public int? CutCount { get; set; }

    /// <summary>Resets every new connection, and every request on a connection already open.</summary>
    public bool RefuseConnections { get; set; }

    /// <summary>Faults apply only to request paths starting with this (e.g. "/AssetBundles/"); null is all paths.</summary>
    public string? OnlyUnder { get; set; }

    private readonly Lock _cuts = new();

    /// <summary>Counts one cut down; false when <see cref="CutCount"/> is used up.</summary>
    internal bool TryTakeCut()
    {
        lock (_cuts)
        {
            if (CutCount is not { } left)
            {
                return true;
            }

            if (left <= 0)
            {
                return false;
            }

            CutCount = left - 1;
            return true;
        }
    }

    internal bool AppliesTo(string path) =>
        OnlyUnder is null || path.StartsWith(OnlyUnder, StringComparison.OrdinalIgnoreCase);
}
