using Stage.Resources;

namespace Stage.Tests.ResourceLoading;

/// <summary>A component whose fields a template sets with {asset: path}.</summary>
public sealed class ThumbCell : Behaviour
{
    public Sprite? thumb;
    public Texture2D? picture;
    public AudioClip? click;
    public TextAsset? list;
}
