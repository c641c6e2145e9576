namespace Stage.Ar.Street;

/// <summary>The virtual city's layout, its camera and the thresholds its simulated recognition applies.</summary>
public sealed record VirtualStreetSettings
{
    /// <summary>Wall to wall, metres.</summary>
    public float StreetWidth { get; init; } = 12f;

    /// <summary>Murals a street holds; the next ones go to the next street off the avenue.</summary>
    public int MuralsPerStreet { get; init; } = 12;

    /// <summary>Depth of the block of buildings between two streets, wall to wall, metres.</summary>
    public float BlockWidth { get; init; } = 16f;

    /// <summary>The avenue the streets run off, kerb to kerb, metres.</summary>
    public float AvenueWidth { get; init; } = 12f;

    /// <summary>Free wall between two murals on one side, metres.</summary>
    public float MuralGap { get; init; } = 4f;

    /// <summary>Height of a mural's lower edge above the street, metres.</summary>
    public float MuralBase { get; init; } = 0.5f;

    public float EyeHeight { get; init; } = 1.6f;

    /// <summary>
    /// The camera's picture in pixels: what recognition reads (its processing width, so nothing is scaled down).
    /// The window shows the street drawn at its own size, not this picture stretched.
    /// </summary>
    public int ImageWidth { get; init; } = 640;

    public int ImageHeight { get; init; } = 360;

    public float VerticalFieldOfView { get; init; } = 50f;

    /// <summary>Found while at least this fraction of the mural's area is in the view.</summary>
    public float FoundFraction { get; init; } = 0.35f;

    /// <summary>Limited while at least this fraction (but less than the found one) is in view.</summary>
    public float SliverFraction { get; init; } = 0.05f;

    /// <summary>Largest angle between the mural's normal and the direction to the camera, degrees.</summary>
    public float MaxViewAngle { get; init; } = 60f;

    /// <summary>Farthest a mural can be and still be recognised, metres.</summary>
    public float MaxDistance { get; init; } = 15f;

    /// <summary>How long a target that left the view keeps an extended-tracked pose, seconds.</summary>
    public float ExtendedSeconds { get; init; } = 1.5f;

    /// <summary>Turning faster than this (degrees per second) is reported as excessive motion.</summary>
    public float MaxTurnRate { get; init; } = 180f;

    /// <summary>Part of the view height a mural should fill when the walker stands in front of it.</summary>
    public float WalkToFill { get; init; } = 0.6f;

    public float WalkSpeed { get; init; } = 1.6f;

    /// <summary>The mural a new run starts in view of; null for the dataset's first target.</summary>
    public string? StartTarget { get; init; }

    /// <summary>A new run stands in front of the start mural (as "go to" does) rather than off to its side.</summary>
    public bool StartInFront { get; init; }

    /// <summary>
    /// How far from the start mural a new run stands, in multiples of the walk-to distance. The walker stands towards
    /// the street's start and sees the mural at a steeper angle than recognition allows, so the user walks up to it.
    /// </summary>
    public float StartDistanceFactor { get; init; } = 2.5f;

    /// <summary>
    /// Degrees the view turns for a right-button drag across the window's full height. A pixel turns this over the
    /// height (1/6 degree at 720 pixels), so a drag across the same share of any window turns as much, and the
    /// street moves under the cursor at the same multiple of its motion (about 2.4) in every window.
    /// </summary>
    public float LookDegreesPerViewHeight { get; init; } = 120f;

    /// <summary>Degrees a second the turning keys turn the view; under <see cref="MaxTurnRate"/>, so recognition keeps up.</summary>
    public float KeyTurnSpeed { get; init; } = 60f;

    /// <summary>Builds the street as engine objects with a camera rendering it, so it can be shown as the camera image.</summary>
    public bool BuildScene { get; init; } = true;

    /// <summary>Keys and the right mouse button move the walker.</summary>
    public bool ReadInput { get; init; } = true;
}
