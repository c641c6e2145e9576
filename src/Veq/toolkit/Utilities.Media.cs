/*
 * Controls audio sources found by name and video players on objects passed in. AudioOf and
 * PlayerOf fetch the component and log when it is missing, and the public methods then do nothing
 * or return a default. Most movie settings are forwarded to AudioVideoUtils once a player is known
 * to exist, while SetMovieTexture works on the player directly.
 */
using Stage.Audio;
using Stage.Media;
using Stage.Resources;
using VEQ_Utilities;

public sealed partial class Utilities
{
    public static void PlayAudioSource(string obj, bool play)
    {
        if (AudioOf(obj, nameof(PlayAudioSource)) is not { } source)
        {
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

    /// <summary>
    /// A null clip is assigned like any other value; the assignment is skipped only when there is
    /// no source.
    /// </summary>
    public static void SetAudioSourceClip(string obj, AudioClip? clip) =>
        AudioOf(obj, nameof(SetAudioSourceClip))?.clip = clip;

    public static void SetMovieTextureProperties(SceneObject obj, string prop, bool propSet)
    {
        if (PlayerOf(obj, nameof(SetMovieTextureProperties)) is { } player)
        {
            AudioVideoUtils.SetMovieTextureProperties(player.SceneObject, prop, propSet);
        }
    }

    public static void SetMovieTextureState(SceneObject obj, string state)
    {
        if (PlayerOf(obj, nameof(SetMovieTextureState)) is { } player)
        {
            AudioVideoUtils.SetMovieTextureState(player.SceneObject, state);
        }
    }

    public static void SetMoviePath(SceneObject obj, string path)
    {
        if (PlayerOf(obj, nameof(SetMoviePath)) is { } player)
        {
            AudioVideoUtils.SetMoviePath(player.SceneObject, path);
        }
    }

    /// <summary>
    /// PathOrUrl is also the answer when the object is null or has no player, so the return value
    /// alone does not tell the caller that a player exists.
    /// </summary>
    public static FileLocation GetMovieFileLocation(SceneObject obj) =>
        PlayerOf(obj, nameof(GetMovieFileLocation))?.fileLocation ?? FileLocation.PathOrUrl;

    /// <summary>Sets the path and opens it with the player's kind, without playing.</summary>
    public static void SetMovieTexture(SceneObject obj, string movieFile)
    {
        if (PlayerOf(obj, nameof(SetMovieTexture)) is { } player)
        {
            // The path is stored before Open because Open is given the stored value; a null file
            // name is stored as empty text.
            player.videoPath = movieFile ?? string.Empty;
            player.Open(player.fileLocation, player.videoPath, autoPlay: false);
        }
    }

    /// <summary>
    /// A missing object and a missing component give the same warning, since both leave source
    /// null.
    /// </summary>
    private static AudioSource? AudioOf(string obj, string operation)
    {
        var source = Find(obj)?.GetComponent<AudioSource>();
        if (source is null)
        {
            Log.Warning("Utilities - " + operation + ": " + obj + " does not have an Audio Source component!!!");
        }

        return source;
    }

    /// <summary>
    /// Reports a null object and an object without a player separately, and gives null in both
    /// cases.
    /// </summary>
    private static VideoPlayer? PlayerOf(SceneObject? obj, string operation)
    {
        if (obj is null)
        {
            Unchecked(operation, "no object was given (null).");
            return null;
        }

        var player = obj.GetComponent<VideoPlayer>();
        if (player is null)
        {
            Unchecked(operation, obj.Name + " has no VideoPlayer.");
        }

        return player;
    }
}
