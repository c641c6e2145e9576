using Stage.Audio;
using Stage.Resources;

namespace VEQ_Utilities;

/// <summary>
/// Plays and stops audio sources and drives the video player, its apply-to-mesh companion and the file download
/// by short words ("Play", "Loop", "Persistent"), so piece scripts read like stage directions.
/// </summary>
public static partial class AudioVideoUtils
{
    private const string ClassName = "AudioVideoUtils";

    public static void PlayAudioSource(string obj, bool play)
    {
        var found = ToolkitReport.Find(obj);
        PlayAudioSource(found, obj, play);
    }

    public static void PlayAudioSource(SceneObject obj, bool play)
    {
        if (IsGiven(obj, nameof(PlayAudioSource)))
        {
            PlayAudioSource(obj, obj.Name, play);
        }
    }

    public static void SetAudioSourceClip(string obj, AudioClip? clip)
    {
        var found = ToolkitReport.Find(obj);
        SetAudioSourceClip(found, obj, clip);
    }

    public static void SetAudioSourceClip(SceneObject obj, AudioClip? clip)
    {
        if (IsGiven(obj, nameof(SetAudioSourceClip)))
        {
            SetAudioSourceClip(obj, obj.Name, clip);
        }
    }

    private static void PlayAudioSource(SceneObject? obj, string name, bool play)
    {
        if (obj?.GetComponent<AudioSource>() is not { } source)
        {
            ToolkitReport.NotFound(ClassName, nameof(PlayAudioSource), name);
            return;
        }

        if (play)
        {
            source.Play();
        }
        else
        {
            source.Stop();
        }
    }

    private static void SetAudioSourceClip(SceneObject? obj, string name, AudioClip? clip)
    {
        if (obj?.GetComponent<AudioSource>() is not { } source)
        {
            ToolkitReport.NotFound(ClassName, nameof(SetAudioSourceClip), name);
            return;
        }

        source.clip = clip;
    }

    /// <summary>A by-reference form given no object has no name to report: it says so and does nothing.</summary>
    private static bool IsGiven(SceneObject? obj, string operation)
    {
        if (obj is not null)
        {
            return true;
        }

        ToolkitReport.Log.Error(ToolkitReport.Prefix(ClassName, operation) + "no object was given (null).");
        return false;
    }
}
