namespace Stage.Ar;

/// <summary>
/// A backend that takes camera frames only now and then (a worker busy with one frame at a time), so a source that
/// makes its pictures itself (the virtual street draws them) can leave out the ones that would never be taken.
/// </summary>
public interface IFrameDemand
{
    /// <summary>True when the backend is expected to take a new frame within the given seconds from now.</summary>
    bool TakesFrameWithin(double seconds);
}
