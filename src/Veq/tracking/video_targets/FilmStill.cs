using Stage.Media;
using Stage.Resources;

namespace Veq.Tracking.Video_Targets;

/// <summary>
/// Gives the film surface on its object a default texture: a still of the film (a PNG below the streaming assets),
/// read when the object is made, so the surface shows the mural's own picture until frames come and never a blank.
/// The texture belongs to the scene: it is read afresh, not through the shared resource cache, and dropped with it.
/// </summary>
public sealed class FilmStill : Behaviour
{
    /// <summary>The still, relative to the streaming-assets folder.</summary>
    public string path = "";

    public Texture2D? Still { get; private set; }

    protected override void Awake()
    {
        if (!VideoPaths.TryResolve(FileLocation.StreamingAssets, path, Engine.Application, out var file, out var refusal))
        {
            Engine.Log.Error($"FilmStill: cannot read '{path}' on {Name}: {refusal}.");
            return;
        }

        try
        {
            Still = Texture2D.FromPng(File.ReadAllBytes(file), Path.GetFileNameWithoutExtension(file));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Engine.Log.Error($"FilmStill: cannot read '{path}' on {Name}: {e.Message}.");
            return;
        }

        if (Still is null)
        {
            Engine.Log.Error($"FilmStill: '{path}' on {Name} is not a PNG picture.");
            return;
        }

        if (GetComponent<VideoSurface>() is { } surface)
        {
            surface.defaultTexture = Still;
        }
    }

    protected override void OnDestroy()
    {
        if (GetComponent<VideoSurface>() is { } surface && ReferenceEquals(surface.defaultTexture, Still))
        {
            surface.defaultTexture = null;
        }

        Still = null;
    }
}
