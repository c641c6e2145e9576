using Stage;
using Stage.Ar;
using Stage.Media;
using Veq.Tests.Shell;

namespace Veq.Tests.Pieces;

/// <summary>
/// The shell rig with the video kinds and a null decoder whose films last <see cref="FilmSeconds"/>: a piece's film
/// player answers what it opened, its time and its state exactly as with real films.
/// </summary>
internal sealed class FilmPieceRig : IDisposable
{
    public const double FilmSeconds = 30;

    public FilmPieceRig()
    {
        Shell = new ShellRig();
        VideoPlayback.For(Engine).DecoderFactory = () => Decoder;
    }

    public ShellRig Shell { get; }

    public NullVideoDecoder Decoder { get; } = new(FilmSeconds);

    public Engine Engine => Shell.Engine;

    public HeadlessHost Host => Shell.Host;

    public VideoPlayer Player(string obj) => Engine.Find(obj)!.GetComponent<VideoPlayer>()!;

    public void Load(string yaml) => Host.LoadScene("Piece", yaml);

    public void Track(TrackingStatus status) => Shell.Track("Test", status);

    public void Advance(double seconds) => Host.Advance(seconds);

    /// <summary>The log lines written since <paramref name="from"/> lines.</summary>
    public string[] LogSince(int from) => Host.LogLines.Skip(from).ToArray();

    public void Dispose() => Shell.Dispose();
}
