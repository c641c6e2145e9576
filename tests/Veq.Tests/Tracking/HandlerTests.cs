/*
 * Checks how tracker status changes become found or lost scans, and what the logging handler does
 * with them. The first test calls the base class directly through Recorder, without a scene; the
 * second loads a scene into a ShellRig, ties its image target to the tracker and drives it with
 * rig.Track.
 */
using Stage.Ar;
using Stage.Physics;
using Stage.Render;
using Veq.Tests.Shell;
using Veq.Tracking.Base;

namespace Veq.Tests.Tracking;

/// <summary>
/// xUnit runs classes of the same collection one after another, never in parallel.
/// </summary>
[Collection("Statics")]
public class HandlerTests
{
    [Theory]
    [InlineData(0, false)]
    [InlineData(1, false)]
    [InlineData(2, true)]
    [InlineData(3, true)]
    [InlineData(4, true)]
    [InlineData(5, false)]
    [InlineData(-1, false)]
    public void Every_status_change_is_one_scan_by_the_found_rule_whatever_came_before(int status, bool found)
    {
        var handler = new Recorder();
        // One of the five previous values can equal the new status, and that call must still
        // produce a scan.
        foreach (var previous in new[] { 0, 1, 2, 3, 4 })
        {
            handler.OnTrackableStateChanged((TrackingStatus)previous, (TrackingStatus)status);
        }

        Assert.Equal(Enumerable.Repeat(found, 5), handler.Scans);
    }

    [Fact]
    public void The_logging_handler_logs_two_lines_and_switches_inactive_children_components()
    {
        using var rig = new ShellRig();
        rig.Host.LoadScene("Piece", """
            - name: Target
              components: [{type: ImageTarget, TargetName: Test}, HalvoDefaultTrcakble]
              children:
                - name: Hidden
                  active: false
                  components: [{type: MeshFilter, primitive: Cube}, MeshRenderer, BoxCollider]
                - name: Salt
                - name: Root
            - name: Reset
              components: [{type: ResetAnim, Salt: {ref: Target/Salt}, ROOT: {ref: Target/Root}}]
            """);
        rig.Tracker.StateManager.ReassociateTrackables();
        var hidden = rig.Engine.Find("Target")!.Transform.Find("Hidden")!.SceneObject;
        // Both components start disabled, so finding them enabled later proves that the handler
        // reached into an inactive child.
        hidden.GetComponent<Renderer>()!.Enabled = false;
        hidden.GetComponent<Collider>()!.Enabled = false;
        // Marks the end of the start-up log, so that the lines of the scan can be compared
        // exactly.
        var before = rig.Log.Count();

        rig.Track("Test", TrackingStatus.Tracked);
        Assert.Equal(["info: Trackable Test Tracked -- Normal", "info: Trackable Test found"], rig.Log.Skip(before));
        Assert.True(hidden.GetComponent<Renderer>()!.Enabled);
        Assert.True(hidden.GetComponent<Collider>()!.Enabled);
        Assert.False(hidden.ActiveSelf);

        // Limited counts as lost: components go off again, ResetAnim runs and Root is deactivated,
        // with the lost line logged last.
        rig.Track("Test", TrackingStatus.Limited);
        Assert.False(hidden.GetComponent<Renderer>()!.Enabled);
        Assert.Contains("info: ResetAnimations", rig.Log);
        Assert.Equal("info: Trackable Test lost", rig.Log.Last());
        Assert.False(rig.Engine.Find("Target")!.Transform.Find("Root")!.SceneObject.ActiveSelf);
    }

    private sealed class Recorder : VEQImageTrackerBase
    {
        public List<bool> Scans { get; } = new();

        public override void onScan(bool track) => Scans.Add(track);
    }
}
