using Veq.Tracking.Base;

namespace Veq.Tracking.Pieces.Empty;

/// <summary>A handler class that piece scenes may carry; it adds nothing to the base.</summary>
public class OnTrack_Brevin : VEQImageTrackerBase;
