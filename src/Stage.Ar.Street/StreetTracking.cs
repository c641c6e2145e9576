namespace Stage.Ar.Street;

/// <summary>The virtual street of a tracker whose backend runs on it.</summary>
public static class StreetTracking
{
    extension(TrackerManager tracker)
    {
        /// <summary>The street's geometric tracker (the backend, or the one walking beside it), else null.</summary>
        public VirtualStreetTracker? StreetTracker => tracker.Backend switch
        {
            VirtualStreetTracker geometric => geometric,
            StreetWalker walker => walker.GroundTruth,
            _ => null,
        };

        /// <summary>The virtual street when the backend runs on it, else null.</summary>
        public VirtualStreet? Street => tracker.StreetTracker?.Street;

        /// <summary>The virtual street's objects and camera when the backend runs on it with its scene built, else null.</summary>
        public VirtualStreetScene? StreetScene => tracker.StreetTracker?.Scene;
    }
}
