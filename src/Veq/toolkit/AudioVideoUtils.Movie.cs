/*
 * Drives the video player on a scene object, the surface that shows its picture on a mesh, and its
 * file download, through short words and plain arguments. Most operations come as a pair: the form
 * taking a name looks the object up, the form taking a SceneObject first checks it with IsGiven,
 * and both then meet in a private worker. Player turns an object into its VideoPlayer or reports
 * the failure, so the workers skip a null player without a second report. The path and location
 * kind are kept on the player itself, so SetMoviePath has to run before SetMovieTexture if the
 * movie should open from another location.
 */
using Stage.Media;

namespace VEQ_Utilities;

public static partial class AudioVideoUtils
{
    // The successor kept its predecessor's report prefix with a lowercase t.
    private const string SetMovieTextureReport = "SetMovietexture";

    /// <summary>
    /// The lookup result goes on even when it is null: Player then reports the name as the caller
    /// wrote it, and the worker does nothing.
    /// </summary>
    public static void SetMovieTextureProperties(string obj, string prop, bool propSet) =>
        SetMovieTextureProperties(Player(ToolkitReport.Find(obj), obj, nameof(SetMovieTextureProperties)), prop, propSet);

    public static void SetMovieTextureProperties(SceneObject obj, string prop, bool propSet)
    {
        // The check comes before obj.Name is read, which would throw on a null object.
        if (IsGiven(obj, nameof(SetMovieTextureProperties)))
        {
            SetMovieTextureProperties(Player(obj, obj.Name, nameof(SetMovieTextureProperties)), prop, propSet);
        }
    }

    public static void SetMovieTextureState(string obj, string state) =>
        SetMovieTextureState(Player(ToolkitReport.Find(obj), obj, nameof(SetMovieTextureState)), state);

    public static void SetMovieTextureState(SceneObject obj, string state)
    {
        if (IsGiven(obj, nameof(SetMovieTextureState)))
        {
            SetMovieTextureState(Player(obj, obj.Name, nameof(SetMovieTextureState)), state);
        }
    }

    /// <summary>The player's file-location kind; the first kind when the object or its player is missing.</summary>
    public static FileLocation GetMoviePlayerLocation(string obj) =>
        Player(ToolkitReport.Find(obj), obj, nameof(SetMovieTextureState))?.fileLocation ?? FileLocation.PathOrUrl;

    /// <summary>
    /// PathOrUrl doubles as the fallback, so the return value alone does not tell a missing player
    /// from one that is set to that kind.
    /// </summary>
    public static FileLocation GetMoviePlayerLocation(SceneObject obj)
    {
        if (!IsGiven(obj, nameof(GetMoviePlayerLocation)))
        {
            return FileLocation.PathOrUrl;
        }

        return Player(obj, obj.Name, nameof(GetMoviePlayerLocation))?.fileLocation ?? FileLocation.PathOrUrl;
    }

    /// <summary>
    /// Stores the path on the player and opens it at once, using the location kind the player
    /// already holds.
    /// </summary>
    public static void SetMovieTexture(string obj, string movieFile, bool autoPlay)
    {
        if (Player(ToolkitReport.Find(obj), obj, SetMovieTextureReport) is not { } player)
        {
            return;
        }

        // A null file name becomes an empty path, so neither videoPath nor Open receives null.
        player.videoPath = movieFile ?? string.Empty;
        player.Open(GetMoviePlayerLocation(obj), player.videoPath, autoPlay);
    }

    public static void SetMovieTexture(SceneObject obj, string movieFile, bool autoPlay)
    {
        // The order of the two tests matters: obj.Name is only reached once IsGiven has ruled out
        // null, and either failure has been reported by the time the method returns.
        if (!IsGiven(obj, SetMovieTextureReport) || Player(obj, obj.Name, SetMovieTextureReport) is not { } player)
        {
            return;
        }

        player.videoPath = movieFile ?? string.Empty;
        player.Open(GetMoviePlayerLocation(obj), player.videoPath, autoPlay);
    }

    /// <summary>
    /// Here path is one of the words LocationOf knows, not a file path: "Stream" sets
    /// StreamingAssets, for instance. The file itself is set by SetMovieFilePath or
    /// SetMovieTexture.
    /// </summary>
    public static void SetMoviePath(string obj, string path) =>
        SetMoviePath(Player(ToolkitReport.Find(obj), obj, nameof(SetMoviePath)), path);

    public static void SetMoviePath(SceneObject obj, string path)
    {
        if (IsGiven(obj, nameof(SetMoviePath)))
        {
            SetMoviePath(Player(obj, obj.Name, nameof(SetMoviePath)), path);
        }
    }

    /// <summary>
    /// Only stores the path; unlike SetMovieTexture it does not call Open, so a movie that is
    /// already open is not switched by this method.
    /// </summary>
    public static void SetMovieFilePath(string obj, string path)
    {
        if (Player(ToolkitReport.Find(obj), obj, nameof(SetMovieFilePath)) is { } player)
        {
            player.videoPath = path ?? string.Empty;
        }
    }

    public static void SetMovieFilePath(SceneObject obj, string path)
    {
        if (IsGiven(obj, nameof(SetMovieFilePath)) && Player(obj, obj.Name, nameof(SetMovieFilePath)) is { } player)
        {
            player.videoPath = path ?? string.Empty;
        }
    }

    /// <summary>
    /// The location and path come from the caller and go straight to Open; this code does not write
    /// them to the player's fileLocation or videoPath.
    /// </summary>
    public static void openVideoFromFile(string obj, FileLocation location, string path, bool open) =>
        OpenOrClose(Player(ToolkitReport.Find(obj), obj, nameof(openVideoFromFile)), location, path, open);

    public static void openVideoFromFile(SceneObject obj, FileLocation location, string path, bool open)
    {
        if (IsGiven(obj, nameof(openVideoFromFile)))
        {
            OpenOrClose(Player(obj, obj.Name, nameof(openVideoFromFile)), location, path, open);
        }
    }

    /// <summary>Makes the renderer of <paramref name="mesh"/> the target of the apply-to-mesh companion on <paramref name="obj"/>.</summary>
    public static void SetMoviePlayerMesh(string obj, string mesh)
    {
        var surface = ToolkitReport.Find(obj)?.GetComponent<VideoSurface>();
        // The mesh is only looked up once the surface is found, since Bind gives up without a
        // surface anyway.
        var target = surface is null ? null : ToolkitReport.Find(mesh)?.GetComponent<Renderer>();
        Bind(surface, target, obj, mesh);
    }

    public static void SetMoviePlayerMesh(SceneObject obj, SceneObject mesh)
    {
        // Both arguments are checked together because both names are read below; when both are
        // null, the message names obj.
        if (obj is null || mesh is null)
        {
            ToolkitReport.Log.Error(ToolkitReport.Prefix(ClassName, nameof(SetMoviePath)) +
                $"no object was given (null) for {(obj is null ? "obj" : "mesh")}.");
            return;
        }

        var surface = obj.GetComponent<VideoSurface>();
        Bind(surface, surface is null ? null : mesh.GetComponent<Renderer>(), obj.Name, mesh.Name);
    }

    public static void startVideoDownload(string obj, string fileName) =>
        StartDownload(ToolkitReport.Find(obj), obj, fileName);

    public static void startVideoDownload(SceneObject obj, string fileName)
    {
        if (IsGiven(obj, nameof(startVideoDownload)))
        {
            StartDownload(obj, obj.Name, fileName);
        }
    }

    /// <summary>
    /// Gives the VideoPlayer of the object, or null after a NotFound report. A missing object and
    /// an object without a player end in the same report, under the operation name the caller
    /// passes in.
    /// </summary>
    private static VideoPlayer? Player(SceneObject? obj, string name, string operation)
    {
        if (obj?.GetComponent<VideoPlayer>() is { } player)
        {
            return player;
        }

        ToolkitReport.NotFound(ClassName, operation, name);
        return null;
    }

    private static void SetMovieTextureProperties(VideoPlayer? player, string prop, bool propSet)
    {
        // A null player is turned into a null word, which matches no case; that is why player!
        // holds inside the cases. The words are case-sensitive, and an unknown one such as "loop"
        // changes nothing and logs nothing.
        switch (player is null ? null : prop)
        {
            case "Loop":
                player!.loop = propSet;
                // The value is read back from the player, so the log shows what it now holds
                // rather than what was asked for.
                ToolkitReport.Log.Info("Loop = " + player.loop);
                break;
            case "Auto-Start":
                player!.autoStart = propSet;
                ToolkitReport.Log.Info("Auto-Start = " + player.autoStart);
                break;
            case "Auto-Open":
                player!.autoOpen = propSet;
                break;
            case "Mute":
                player!.mute = propSet;
                break;
        }
    }

    private static void SetMovieTextureState(VideoPlayer? player, string state)
    {
        // Works like the property switch: a null player or an unknown word falls through without
        // effect.
        switch (player is null ? null : state)
        {
            case "Play":
                player!.Play();
                break;
            case "Stop":
                player!.Stop();
                ToolkitReport.Log.Info("Movie has stopped playing");
                break;
            case "Rewind":
                // "Rewind" and "Rewind-Play" make the same call and differ only in the pause flag.
                player!.Rewind(pause: true);
                break;
            case "Rewind-Play":
                player!.Rewind(pause: false);
                break;
            case "Close":
                player!.Close();
                break;
        }
    }

    /// <summary>The file-location kind a movie path word names; null for any other word.</summary>
    internal static FileLocation? LocationOf(string? word) => word switch
    {
        "Path-URL" => FileLocation.PathOrUrl,
        "Project" => FileLocation.Project,
        "Stream" => FileLocation.StreamingAssets,
        "Data" => FileLocation.Data,
        "Persistent" => FileLocation.Persistent,
        _ => null,
    };

    private static void SetMoviePath(VideoPlayer? player, string path)
    {
        // A word LocationOf does not know gives null, so the player keeps its present location
        // kind and no message is written.
        if (player is not null && LocationOf(path) is { } location)
        {
            player.fileLocation = location;
        }
    }

    private static void OpenOrClose(VideoPlayer? player, FileLocation location, string path, bool open)
    {
        if (player is null)
        {
            return;
        }

        // Opening through this worker also starts playback; closing ignores location and path.
        if (open)
        {
            player.Open(location, path, autoPlay: true);
        }
        else
        {
            player.Close();
        }
    }

    /// <summary>
    /// Sets the target only when both ends exist. The single message names both objects, so it does
    /// not say which of the two was missing.
    /// </summary>
    private static void Bind(VideoSurface? surface, Renderer? target, string objName, string meshName)
    {
        if (surface is null || target is null)
        {
            ToolkitReport.Log.Error(ToolkitReport.Prefix(ClassName, nameof(SetMoviePath)) + objName + " or " + meshName + ToolkitReport.NotFoundSuffix);
            return;
        }

        surface.targetRenderer = target;
    }

    private static void StartDownload(SceneObject? obj, string name, string fileName)
    {
        // A missing object and an object without a FileDownload component are treated alike: one
        // report, no download.
        if (obj?.GetComponent<FileDownload>() is not { } download)
        {
            ToolkitReport.NotFound(ClassName, nameof(startVideoDownload), name);
            return;
        }

        // The name only serves the check below, but it must not point outside the persistent-data folder.
        if (!FileDownload.IsPlainFileName(fileName ?? string.Empty))
        {
            ToolkitReport.Log.Error(ToolkitReport.Prefix(ClassName, nameof(startVideoDownload)) + $"the file name '{fileName}' must be a plain file name.");
            return;
        }

        // Mere existence decides: a file of this name in the persistent-data folder stops the
        // download whatever it contains, so it has to be deleted before it can be fetched again.
        if (!File.Exists(ToolkitReport.Engine.Application.PersistentDataPath + "/" + fileName))
        {
            download.StartDownload();
        }
    }
}
