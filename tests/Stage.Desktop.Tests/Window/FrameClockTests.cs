/*
 * Drives the frame clock from a hand-set time, so no test has to wait.
 */
using Stage.Desktop.Window;

namespace Stage.Desktop.Tests;

public sealed class FrameClockTests
{
    [Fact]
    public void Steps_follow_the_clock_and_a_stall_or_a_step_back_is_clamped()
    {
        var now = 10.0;
        var clock = new FrameClock(0.1, () => now);

        now += 0.016;
        Assert.Equal(0.016, clock.Tick(), 9);
        now += 3;
        Assert.Equal(0.1, clock.Tick());
        now -= 1;
        Assert.Equal(0, clock.Tick());
        // The step back also moved the reference: 12.016 to 12.036 gives 0.02.
        now += 0.02;
        Assert.Equal(0.02, clock.Tick(), 9);
    }
}
