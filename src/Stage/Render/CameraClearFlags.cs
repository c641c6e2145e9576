namespace Stage.Render;

/// <summary>What a camera clears before it draws.</summary>
public enum CameraClearFlags
{
    /// <summary>The scene's sky; the background colour where there is none.</summary>
    Skybox,
    SolidColor,

    /// <summary>Depth only: the camera draws over what earlier cameras drew (the AR content over the camera image).</summary>
    Depth,
    Nothing,
}
