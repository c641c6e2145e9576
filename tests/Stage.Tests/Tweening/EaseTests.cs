/*
 * Checks the easing curves and the parsing of their names. The curves are tested three ways: the
 * end points of every ease, known values in between, and whether a curve leaves the range from 0
 * to 1. Ease is called with no engine or shared state, so cases are independent.
 */
using Stage.Tweening;

namespace Stage.Tests.Tweening;

public class EaseTests
{
    /// <summary>
    /// Taken from the enum itself, so a newly added ease is held to the end-point rule without
    /// editing the test.
    /// </summary>
    public static TheoryData<EaseType> AllEases => new(Enum.GetValues<EaseType>());

    [Theory]
    [MemberData(nameof(AllEases))]
    public void Every_ease_starts_at_zero_and_ends_at_one(EaseType ease)
    {
        // Compared without tolerance: a finished tween must land exactly on its target, though
        // formulas such as 2^(10t - 10) only come near 0 at t = 0.
        Assert.Equal(0f, Ease.Evaluate(ease, 0f));
        Assert.Equal(1f, Ease.Evaluate(ease, 1f));
        // Time outside 0 to 1 is clamped, so a frame that runs past the end can't push the value
        // further.
        Assert.Equal(0f, Ease.Evaluate(ease, -0.5f));
        Assert.Equal(1f, Ease.Evaluate(ease, 1.5f));
    }

    /// <summary>
    /// Expected values follow from the formulas. EaseInCirc at 0.6 is 1 - √(1 - 0.36) = 0.2;
    /// EaseInExpo at 0.5 is 2^-5 = 0.03125. An Out curve mirrors its In curve: EaseInBack gives
    /// -0.0876975 at 0.5 and EaseOutBack 1 + 0.0876975. An InOut curve runs the In curve at double
    /// speed and half height, so EaseInOutCirc at 0.3 is 0.2 / 2 = 0.1.
    /// </summary>
    [Theory]
    [InlineData(EaseType.Linear, 0.3f, 0.3f)]
    [InlineData(EaseType.EaseInQuad, 0.5f, 0.25f)]
    [InlineData(EaseType.EaseOutQuad, 0.5f, 0.75f)]
    [InlineData(EaseType.EaseInOutQuad, 0.25f, 0.125f)]
    [InlineData(EaseType.EaseInOutQuad, 0.75f, 0.875f)]
    [InlineData(EaseType.EaseInCubic, 0.5f, 0.125f)]
    [InlineData(EaseType.EaseOutCubic, 0.5f, 0.875f)]
    [InlineData(EaseType.EaseInOutCubic, 0.25f, 0.0625f)]
    [InlineData(EaseType.EaseInQuart, 0.5f, 0.0625f)]
    [InlineData(EaseType.EaseOutQuart, 0.5f, 0.9375f)]
    [InlineData(EaseType.EaseInOutQuart, 0.75f, 0.96875f)]
    [InlineData(EaseType.EaseInQuint, 0.5f, 0.03125f)]
    [InlineData(EaseType.EaseOutQuint, 0.5f, 0.96875f)]
    [InlineData(EaseType.EaseInOutQuint, 0.25f, 0.015625f)]
    [InlineData(EaseType.EaseInSine, 0.5f, 0.2928932f)]
    [InlineData(EaseType.EaseOutSine, 0.5f, 0.7071068f)]
    [InlineData(EaseType.EaseInOutSine, 0.25f, 0.1464466f)]
    [InlineData(EaseType.EaseInOutSine, 0.5f, 0.5f)]
    [InlineData(EaseType.EaseInExpo, 0.5f, 0.03125f)]
    [InlineData(EaseType.EaseOutExpo, 0.5f, 0.96875f)]
    [InlineData(EaseType.EaseInOutExpo, 0.25f, 0.015625f)]
    [InlineData(EaseType.EaseInCirc, 0.6f, 0.2f)]
    [InlineData(EaseType.EaseOutCirc, 0.4f, 0.8f)]
    [InlineData(EaseType.EaseInOutCirc, 0.3f, 0.1f)]
    [InlineData(EaseType.EaseInBack, 0.5f, -0.0876975f)]
    [InlineData(EaseType.EaseOutBack, 0.5f, 1.0876975f)]
    [InlineData(EaseType.EaseInOutBack, 0.25f, -0.0996818f)]
    [InlineData(EaseType.EaseInElastic, 0.5f, -0.015625f)]
    [InlineData(EaseType.EaseOutElastic, 0.5f, 1.015625f)]
    [InlineData(EaseType.EaseInOutElastic, 0.25f, 0.0119694f)]
    [InlineData(EaseType.EaseOutBounce, 0.5f, 0.765625f)]
    [InlineData(EaseType.EaseInBounce, 0.5f, 0.234375f)]
    [InlineData(EaseType.EaseInOutBounce, 0.25f, 0.1171875f)]
    public void Curves_pass_through_known_points(EaseType ease, float t, float expected)
    {
        Assert.Equal(expected, Ease.Evaluate(ease, t), 1e-5f);
    }

    [Theory]
    [InlineData(EaseType.EaseInBack, true, false)]
    [InlineData(EaseType.EaseOutBack, false, true)]
    [InlineData(EaseType.EaseInOutBack, true, true)]
    [InlineData(EaseType.EaseInElastic, true, false)]
    [InlineData(EaseType.EaseOutElastic, false, true)]
    [InlineData(EaseType.EaseInOutElastic, true, true)]
    [InlineData(EaseType.Spring, false, true)]
    [InlineData(EaseType.EaseInBounce, false, false)]
    [InlineData(EaseType.EaseOutBounce, false, false)]
    [InlineData(EaseType.EaseInOutBounce, false, false)]
    [InlineData(EaseType.EaseInOutCubic, false, false)]
    [InlineData(EaseType.EaseOutExpo, false, false)]
    [InlineData(EaseType.EaseInOutCirc, false, false)]
    public void Only_back_elastic_and_spring_leave_the_unit_range(EaseType ease, bool dipsBelowZero, bool overshootsOne)
    {
        // 1001 samples cover 0 to 1 in steps of 0.001, both ends included.
        var samples = Enumerable.Range(0, 1001).Select(i => Ease.Evaluate(ease, i / 1000f)).ToList();

        // The margin keeps float rounding near 0 or 1 from counting as a dip or an overshoot.
        Assert.Equal(dipsBelowZero, samples.Min() < -1e-4f);
        Assert.Equal(overshootsOne, samples.Max() > 1f + 1e-4f);
    }

    [Theory]
    [InlineData("linear", EaseType.Linear)]
    [InlineData("easeOutQuad", EaseType.EaseOutQuad)]
    [InlineData("easeInOutCubic", EaseType.EaseInOutCubic)]
    [InlineData("easeInOutSine", EaseType.EaseInOutSine)]
    [InlineData("easeOutElastic", EaseType.EaseOutElastic)]
    [InlineData("easeOutBounce", EaseType.EaseOutBounce)]
    [InlineData("easeInBack", EaseType.EaseInBack)]
    [InlineData("spring", EaseType.Spring)]
    [InlineData(" EASEINEXPO ", EaseType.EaseInExpo)]
    public void Names_as_content_writes_them_parse(string name, EaseType expected)
    {
        // Letter case and surrounding spaces don't matter, as the " EASEINEXPO " case shows.
        Assert.True(Ease.TryParse(name, out var ease));
        Assert.Equal(expected, ease);
    }

    /// <summary>
    /// Enum.TryParse would accept "3" as a number and "linear, spring" as a combined value, so
    /// these two cases keep such input from passing as an ease.
    /// </summary>
    [Theory]
    [InlineData(null)]
    [InlineData("")]
    [InlineData("easeSideways")]
    [InlineData("3")]
    [InlineData("linear, spring")]
    public void Unknown_names_are_refused(string? name)
    {
        Assert.False(Ease.TryParse(name, out var ease));
        // On failure the out value is Linear, so a caller that ignores the result still has a
        // usable ease.
        Assert.Equal(EaseType.Linear, ease);
    }
}
