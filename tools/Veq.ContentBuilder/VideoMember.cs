/*
 * Carries one member's settings and derives its scene, loader and media names from Name alone, so
 * the generated scenes and loaders agree: Name "A" gives VEQ_A_Scene, Loader_A and
 * VideoTextures/A.mp4.
 */
namespace Veq.ContentBuilder;

/// <summary>One film mural of content/video_targets/members.yaml, with the defaults filled in.</summary>
public sealed record VideoMember(
    string Name,
    IReadOnlyList<int> ContentPath,
    bool Loop,
    bool RewindAfterStop,
    bool AnimationStart,
    IReadOnlyList<string> TriggerObjects,
    string? StartTrigger,
    bool SecondObject,
    bool OwnAudio,
    bool StopsInteraction)
{
    public string SceneName => "VEQ_" + Name + "_Scene";

    public string LoaderName => "Loader_" + Name;

    public string FilmPath => "VideoTextures/" + Name + ".mp4";

    public string StillPath => "VideoTextures/" + Name + ".png";
}
