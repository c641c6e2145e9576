namespace Stage.Ar.Vision;

/// <summary>
/// A low-pass filter whose cut-off rises with speed: strong smoothing when a value sits still (no jitter), little
/// when it moves fast (no lag).
/// </summary>
public sealed class OneEuroFilter(double minCutoff = 1.0, double beta = 0.02, double derivativeCutoff = 1.0)
{
    private double _value;
    private double _derivative;
    private bool _primed;

    public void Reset() => _primed = false;

    public double Filter(double value, double seconds)
    {
        if (!_primed)
        {
            _primed = true;
            _value = value;
            _derivative = 0;
            return value;
        }

        // A repeated timestamp carries no new motion: keep the filtered value.
        if (seconds <= 0 || !double.IsFinite(seconds))
        {
            return _value;
        }

        var rawDerivative = (value - _value) / seconds;
        _derivative += Alpha(derivativeCutoff, seconds) * (rawDerivative - _derivative);
        var cutoff = minCutoff + (beta * Math.Abs(_derivative));
        _value += Alpha(cutoff, seconds) * (value - _value);
        return _value;
    }

    private static double Alpha(double cutoff, double seconds)
    {
        var tau = 1.0 / (2 * Math.PI * cutoff);
        return 1.0 / (1.0 + (tau / seconds));
    }
}
