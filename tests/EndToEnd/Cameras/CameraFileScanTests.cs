using EndToEnd.Content;

namespace EndToEnd.Cameras;

/// <summary>
/// A photo and a film of a mural as the camera, run headless on the app's own content and its embedded content
/// server: the vision backend finds the mural in the file's pixels, the loader opens the piece's scene, its pack is
/// fetched and its handler lays the content onto the mural.
/// </summary>
public sealed class CameraFileScanTests : IDisposable
{
    private const string Target = "Qualtor";
    private const string Scene = "VEQ_Qualtor_Scene";
    private const string Content = "Qualtor/Qualtor(Clone)";

    // The mural's width in metres, as the target list gives it.
    private const double MuralWidth = 1.8;

    private readonly PieceRoad _road = new();

    public void Dispose() => _road.Dispose();

    public static TheoryData<string> Footage => new() { "photo.jpg", "film.mp4" };

    [Theory]
    [MemberData(nameof(Footage))]
    public void A_file_of_a_mural_as_the_camera_opens_its_piece_fetches_its_pack_and_lays_the_content_on_it(string name)
    {
        var file = _road.At(name);
        if (name.EndsWith(".mp4", StringComparison.Ordinal))
        {
            MuralFootage.WriteFilm(Target, file, frames: 48, framesPerSecond: 24);
        }
        else
        {
            MuralFootage.WritePhoto(Target, file);
        }

        // The loading scene's 5 s, the mural found, the loader's 5 s, the fetch and the handler's set-up.
        var log = _road.RunOn("file:" + file, "scan", $"""
            - wait: 30
            - dump: {_road.Dump("state")}
            """);

        Assert.DoesNotContain(log, l => l.StartsWith("error:", StringComparison.Ordinal));
        var piece = log.SkipWhile(l => l != "info: " + Scene).ToArray();
        Assert.True(piece.Length > 0, "The piece's scene was not opened:\n" + string.Join('\n', log));
        var fetched = Array.FindIndex(piece, l => l.StartsWith($"info: Asset bundle '{Target.ToLowerInvariant()}.assetBundle' downloaded", StringComparison.Ordinal));
        Assert.True(fetched > 0, "The piece's pack was not fetched.");

        // The handler's set-up: the pack's content is entered, hung under the target and put in its first state.
        Assert.Contains("info: Enter", piece[fetched..]);
        Assert.Contains("info: ObjectUtils - ShowObject: Children are being shown/hidden from object Qualtor.", piece[fetched..]);

        var dump = PieceRoad.Load(_road.Dump("state"));
        Assert.Equal(Scene, dump.GetProperty("activeScene").GetString());
        Assert.NotNull(PieceRoad.Object(dump, Content));

        // The mural stays in view, so the content shows as soon as it is ready, with no second scan.
        var renderers = PieceRoad.Renderers(dump, Content);
        Assert.NotEmpty(renderers);
        Assert.All(renderers, Assert.True);
        var target = PieceRoad.Object(dump, Target) ?? throw new Xunit.Sdk.XunitException("no target object in the piece's scene");
        Assert.Equal("Tracked", PieceRoad.Component(target, "ImageTarget")!.Value.GetProperty("status").GetString());

        // The target stands where the file shows the mural, seen through a camera of 60 degrees across: its centre
        // falls on the drawn mural's centre and its width spans the drawn width. The AR camera sits at the origin.
        var at = PieceRoad.Component(target, "Transform")!.Value.GetProperty("position").EnumerateArray().Select(v => v.GetDouble()).ToArray();
        var f = MuralFootage.Width / 2.0 / Math.Tan(Math.PI / 6);
        var (cx, cy) = ((f * at[0] / at[2]) + (MuralFootage.Width / 2.0), (MuralFootage.Height / 2.0) - (f * at[1] / at[2]));

        // A film's frame at the dump is somewhere along its pan.
        double[] pans = name.EndsWith(".mp4", StringComparison.Ordinal) ? [.. Enumerable.Range(0, 21).Select(i => i / 20.0)] : [0];
        var nearest = pans.Select(p => (Pan: p, Centre: Centre(MuralFootage.Outline(p))))
            .MinBy(c => Math.Abs(c.Centre.X - cx) + Math.Abs(c.Centre.Y - cy));
        Assert.True(Math.Abs(cx - nearest.Centre.X) < 12 && Math.Abs(cy - nearest.Centre.Y) < 12,
            $"The target's centre is drawn at ({cx:F0}, {cy:F0}), the mural's at ({nearest.Centre.X:F0}, {nearest.Centre.Y:F0}).");
        var o = MuralFootage.Outline(nearest.Pan);
        var width = ((o[1].X - o[0].X) + (o[2].X - o[3].X)) / 2.0;
        var seenWidth = f * MuralWidth / at[2];
        Assert.True(Math.Abs(seenWidth - width) < width * 0.15, $"The target spans {seenWidth:F0} px, the mural {width:F0} px.");
    }

    /// <summary>Where the outline's diagonals cross: the drawn mural's centre.</summary>
    private static (double X, double Y) Centre(OpenCvSharp.Point2f[] o)
    {
        // The diagonals TL-BR and TR-BL: TL + t (BR - TL) = TR + s (BL - TR).
        var (ax, ay, bx, by) = (o[2].X - o[0].X, o[2].Y - o[0].Y, o[3].X - o[1].X, o[3].Y - o[1].Y);
        var t = (((o[1].X - o[0].X) * by) - ((o[1].Y - o[0].Y) * bx)) / ((ax * by) - (ay * bx));
        return (o[0].X + (t * ax), o[0].Y + (t * ay));
    }
}
