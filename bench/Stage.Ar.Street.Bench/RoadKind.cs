namespace Stage.Ar.Street.Bench;

/// <summary>The camera roads measured side by side.</summary>
public enum RoadKind
{
    /// <summary>The street box by box, 1280 x 720, read back at once, uploaded again, a fresh copy for the worker.</summary>
    Before,

    /// <summary>Merged meshes, the vision's width, pixel buffers read after present, the street drawn into the window, one reused buffer.</summary>
    After,

    /// <summary>No street camera and a plain background: the rest of the frame.</summary>
    None,
}
