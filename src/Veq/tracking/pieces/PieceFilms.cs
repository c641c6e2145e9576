using Veq.Shell;

namespace Veq.Tracking.Pieces;

/// <summary>Where the pieces that stream or fetch films find them: the content server's films folder.</summary>
internal static class PieceFilms
{
    public const string Folder = "VideoTextures/";

    /// <summary>
    /// The address of a film: <paramref name="file"/> as it is when it is already an absolute URL, else below the
    /// films folder of <paramref name="server"/> (empty for the viewer's content server).
    /// </summary>
    public static string Url(string? server, string file)
    {
        if (Stage.Media.VideoPaths.IsUrl(file))
        {
            return file;
        }

        var root = string.IsNullOrEmpty(server) ? VeqSettings.Current.ContentBase : server.TrimEnd('/');
        return root + "/" + Folder + file.TrimStart('/');
    }
}
