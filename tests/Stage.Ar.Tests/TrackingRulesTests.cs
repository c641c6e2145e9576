/*
 * Pins down which numeric statuses count as found and which names the enum values print. The
 * numbers are written out, so renumbering an enum member fails here.
 */
namespace Stage.Ar.Tests;

public class TrackingRulesTests
{
    [Theory]
    [InlineData(int.MinValue, false)]
    [InlineData(-1, false)]
    [InlineData(0, false)]
    [InlineData(1, false)]
    [InlineData(2, true)]
    [InlineData(3, true)]
    [InlineData(4, true)]
    [InlineData(5, false)]
    [InlineData(7, false)]
    [InlineData(int.MaxValue, false)]
    public void Only_detected_tracked_and_extended_count_as_found(int status, bool found)
    {
        // The int and enum overloads must agree, and a number far out of range must give false
        // instead of throwing.
        Assert.Equal(found, TrackingRules.IsFound(status));
        Assert.Equal(found, TrackingRules.IsFound((TrackingStatus)status));
    }

    [Fact]
    public void Log_names_of_statuses_and_details_are_readable()
    {
        Assert.Equal("ExtendedTracked", ((TrackingStatus)4).ToString());
        Assert.Equal("ExcessiveMotion", ((TrackingStatusDetail)4).ToString());
        Assert.Equal("NoDetection", ((TrackingStatusDetail)7).ToString());
    }
}
