/*
 * Checks which focus modes a camera device accepts for the source it is configured with. Each test
 * builds an ArRig with that source in its settings, asks the tracker's camera device for a mode
 * and reads FocusMode back. An accepted mode returns true and becomes current; a refused one
 * returns false and changes nothing.
 */
namespace Stage.Ar.Tests;

public class CameraDeviceTests
{
    [Theory]
    [InlineData(CameraSourceKind.VirtualStreet, 2, true)]
    [InlineData(CameraSourceKind.VirtualStreet, 0, true)]
    [InlineData(CameraSourceKind.VirtualStreet, 4, false)]
    [InlineData(CameraSourceKind.Webcam, 2, true)]
    [InlineData(CameraSourceKind.Webcam, 1, false)]
    [InlineData(CameraSourceKind.StillImage, 2, false)]
    [InlineData(CameraSourceKind.StillImage, 0, true)]
    [InlineData(CameraSourceKind.VideoFile, 3, false)]
    [InlineData(CameraSourceKind.Webcam, -1, false)]
    [InlineData(CameraSourceKind.Webcam, 5, false)]
    public void Default_settings_decide_which_modes_each_source_accepts(CameraSourceKind source, int mode, bool accepted)
    {
        using var rig = new ArRig(settings: ArRig.Settings with { CameraSource = source });
        var device = rig.Tracker.CameraDevice;

        Assert.Equal(accepted, device.SetFocusMode(mode));
        // A refusal must leave the device at Normal, its starting mode: a webcam asked for 1
        // returns false and still reads Normal.
        Assert.Equal(accepted ? (FocusMode)mode : FocusMode.Normal, device.FocusMode);
    }

    [Fact]
    public void A_setting_can_give_a_source_other_modes()
    {
        var modes = new Dictionary<CameraSourceKind, IReadOnlyList<FocusMode>> { [CameraSourceKind.Webcam] = [FocusMode.Macro, FocusMode.Infinity] };
        using var rig = new ArRig(settings: ArRig.Settings with { CameraSource = CameraSourceKind.Webcam, FocusModes = modes });
        var device = rig.Tracker.CameraDevice;

        Assert.True(device.SetFocusMode(FocusMode.Macro));
        Assert.False(device.SetFocusMode(FocusMode.ContinuousAuto));
        // The refused call came after a granted one, so the granted mode must survive it.
        Assert.Equal(FocusMode.Macro, device.FocusMode);
    }
}
