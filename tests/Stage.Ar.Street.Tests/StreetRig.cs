namespace Stage.Ar.Street.Tests;

/// <summary>The street of a rig whose backend is the street's.</summary>
internal static class StreetRig
{
    extension(ArRig rig)
    {
        public VirtualStreet Street => rig.Tracker.Street!;
    }
}
