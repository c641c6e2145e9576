using System.Numerics;

namespace Stage.Ar.Bench;

/// <summary>
/// Corner error over a run of frames: per frame the largest distance between a found corner and the true one; a
/// frame where nothing was found counts as a miss (outside the 5 px share, left out of mean, median and p95).
/// </summary>
public sealed class CornerAccuracy
{
    private readonly List<double> _errors = [];
    private int _frames;

    public void Add(Vector2[]? found, Vector2[] truth)
    {
        _frames++;
        if (found is { Length: 4 })
        {
            _errors.Add(Enumerable.Range(0, 4).Max(i => Vector2.Distance(found[i], truth[i])));
        }
    }

    public override string ToString()
    {
        if (_errors.Count == 0)
        {
            return $"found 0/{_frames}";
        }

        var sorted = _errors.Order().ToArray();
        var within = sorted.Count(e => e <= 5) * 100.0 / _frames;
        return $"found {sorted.Length}/{_frames}, corner error mean {sorted.Average():F2} px, median {sorted[sorted.Length / 2]:F2} px, " +
            $"p95 {sorted[Math.Min(sorted.Length - 1, (int)(sorted.Length * 0.95))]:F2} px, within 5 px {within:F0}% of frames";
    }
}
