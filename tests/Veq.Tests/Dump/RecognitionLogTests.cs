/*
 * Walks a virtual street to one mural and away again, recording each frame, then reads the written
 * log back as tab-separated rows. The local Run function pairs every engine step with one Record
 * call and a running frame number, which the checks on the frame column rely on.
 */
using System.Globalization;
using Stage.Ar;
using Stage.Ar.Street;
using Veq.Dump;
using Veq.Shell;

namespace Veq.Tests.Dump;

/// <summary>The recognition log on the street's geometric tracker over the shipped dataset: only changes are written.</summary>
public sealed class RecognitionLogTests : IDisposable
{
    private readonly HeadlessHost _host = new();
    private readonly string _file = Path.Combine(Path.GetTempPath(), $"recognition-{Guid.NewGuid():N}.tsv");

    public void Dispose()
    {
        _host.Dispose();
        // File.Delete does nothing if the file is missing, so a test that fails before writing
        // still cleans up.
        File.Delete(_file);
    }

    [Fact]
    public void A_mural_walked_to_comes_into_view_and_is_found_once_and_leaves_when_the_walker_turns_away()
    {
        var tracker = TrackerManager.Install(_host.Engine, new ArSettings
        {
            DatasetFiles = VeqSettings.Current.Dataset,
            DatasetFolder = Path.Combine(AppContext.BaseDirectory, "content", "StreamingAssets", "Dataset"),
        }, StreetBackend.Geometric(new VirtualStreetSettings { ReadInput = false, BuildScene = false }));
        var log = new RecognitionLog();
        long frame = 0;
        void Run(int frames)
        {
            for (var i = 0; i < frames; i++)
            {
                _host.Step();
                log.Record(_host.Engine, frame++);
            }
        }

        Run(2);
        var street = tracker.Street!;
        Assert.True(street.WalkTo("Kestrom"));
        Run(3);
        street.TurnAway();
        Run(3);
        log.Write(_file);

        var rows = File.ReadAllLines(_file);
        Assert.StartsWith("frequency\t", rows[0], StringComparison.Ordinal);
        var cells = rows.Skip(1).Select(r => r.Split('\t')).ToList();
        // The third column holds the event and the fourth the mural. The length check lets rows
        // with fewer columns through without an index error.
        var kestrom = cells.Where(r => r.Length > 3 && r[3] == "Kestrom").ToList();
        var events = kestrom.Select(r => r[2]).ToList();

        // Each event once though it stays true for frames on end; the turn shows in the frame after it.
        Assert.Equal(1, events.Count(e => e == "in_view"));
        Assert.Equal(1, events.Count(e => e == "found"));
        Assert.Equal(1, events.Count(e => e == "out_of_view"));
        Assert.True(events.IndexOf("in_view") < events.IndexOf("out_of_view"));
        // The walk and the turn set the walker down elsewhere: one jump row each.
        Assert.Equal(2, cells.Count(r => r[2] == "jump"));
        var left = kestrom.Single(r => r[2] == "out_of_view");
        // Run(2) records frames 0 and 1, and the Run(3) after the walk records 2 to 4. The turn
        // comes before frame 5, so leaving the view shows at 5 or, a frame later, at 6.
        Assert.InRange(long.Parse(left[0], CultureInfo.InvariantCulture), 5, 6);
        var seen = kestrom.Single(r => r[2] == "in_view");
        var metres = double.Parse(seen[4], CultureInfo.InvariantCulture);
        // The walk ends at a distance from the mural, not on it, and that distance cannot exceed
        // the street's length.
        Assert.InRange(metres, 0.5, street.Streets[0].Length);
        Assert.InRange(double.Parse(seen[5], CultureInfo.InvariantCulture), 0, 180);
    }
}
