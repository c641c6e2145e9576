/*
 * Exercises StageGUIUtils, which switches, fades, colours and pulses UI objects found by name or
 * passed by reference. Objects are built directly on the host's engine instead of being loaded
 * from a scene, and a test then checks component values and the captured log, which stays empty on
 * success. Failures are table-driven: one table covers names that can't be found, another covers
 * objects that lack the needed component. The tween tests move time forward by stepping frames, so
 * their expected values depend on the host's frame rate.
 */
using Stage;
using Stage.Tweening;
using Stage.UI;
using VEQ_Utilities;

namespace Veq.Tests.Toolkit;

/// <summary>
/// xUnit creates a new instance for each test case and disposes it afterwards, so the host, its
/// objects and its log are never shared between cases.
/// </summary>
public sealed class StageGUIUtilsTests : IDisposable
{
    private const string Suffix = " cannot be found!!! Check your spelling or if the object is in the scene.";
    /// <summary>
    /// The caption colour expected while a button doesn't take input. It is compared for exact
    /// equality, so it has to hold the same component values as StageGUIUtils uses.
    /// </summary>
    private static readonly Color Pale = new(0.69f, 0.9f, 0.84f, 1f);

    // 8 frames a second: a frame is exactly 0.125 s.
    private readonly HeadlessHost _host = new(framesPerSecond: 8);

    private Engine Engine => _host.Engine;

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// The text is the operation name found in the log, which is not always the method called:
    /// GetButtonState reports under EnableImageButton. Its row also asserts the return value, so a
    /// failed lookup must read as false.
    /// </summary>
    public static TheoryData<string, Action<string>> ByNameOperations => new()
    {
        { "EnablePanel", n => StageGUIUtils.EnablePanel(n, true) },
        { "SetPanelAlpha", n => StageGUIUtils.SetPanelAlpha(n, 0.5f) },
        { "EnablePanelInteractivity", n => StageGUIUtils.EnablePanelInteractivity(n, true) },
        { "EnablePanelBlockRaytrace", n => StageGUIUtils.EnablePanelBlockRaytrace(n, true) },
        { "EnableImage", n => StageGUIUtils.EnableImage(n, true) },
        { "EnableVectorImage", n => StageGUIUtils.EnableVectorImage(n, true) },
        { "EnableImageButton", n => StageGUIUtils.EnableImageButton(n, true) },
        { "EnableButton", n => StageGUIUtils.EnableButton(n, true) },
        { "VEQButtonTextColor", n => StageGUIUtils.VEQButtonTextColor(n) },
        { "EnableImageButton", n => Assert.False(StageGUIUtils.GetButtonState(n)) },
        { "SetImageColor", n => StageGUIUtils.SetImageColor(n, Color.Red) },
        { "SetSVGColor", n => StageGUIUtils.SetSVGColor(n, Color.Red) },
        { "TweenScaleImage", n => StageGUIUtils.TweenScaleImage(n, 1.2f, 0.5f, EaseType.Linear, 1, 0f) },
    };

    // On an object with no UI component at all, by reference: the reports in order (none for EnableImageButton).
    public static TheoryData<Action<SceneObject>, string[]> OnABareObject => new()
    {
        { o => StageGUIUtils.EnablePanel(o, false), ["EnablePanel"] },
        { o => StageGUIUtils.SetPanelAlpha(o, 0f), ["SetPanelAlpha"] },
        { o => StageGUIUtils.EnablePanelInteractivity(o, false), ["EnablePanelInteractivity"] },
        { o => StageGUIUtils.EnablePanelBlockRaytrace(o, false), ["EnablePanelBlockRaytrace"] },
        { o => StageGUIUtils.EnableImage(o, false), ["EnableImage"] },
        { o => StageGUIUtils.EnableVectorImage(o, false), ["EnableVectorImage"] },
        { o => StageGUIUtils.EnableImageButton(o, false), [] },
        { o => StageGUIUtils.EnableButton(o, false), ["EnableButton"] },
        { o => StageGUIUtils.VEQButtonTextColor(o), ["VEQButtonTextColor"] },
        { o => Assert.False(StageGUIUtils.GetButtonState(o)), ["EnableImageButton"] },
        { o => StageGUIUtils.SetImageColor(o, Color.Red), ["SetImageColor"] },
        { o => StageGUIUtils.SetSVGColor(o, Color.Red), ["SetSVGColor"] },
        { o => StageGUIUtils.TweenScaleImage(o, 2f, 1f, EaseType.Linear, 1, 0f), ["TweenScaleImage"] },
    };

    /// <summary>
    /// Pnl_Hidden exists but is inactive, and the lookup treats it just like a name that is nowhere
    /// in the scene.
    /// </summary>
    [Theory]
    [MemberData(nameof(ByNameOperations))]
    public void A_missing_or_inactive_name_gets_one_report(string operation, Action<string> call)
    {
        new SceneObject(Engine, "Pnl_Hidden").SetActive(false);

        call("Pnl_Nowhere");
        call("Pnl_Hidden");

        Assert.Equal(
            [$"error: StageGUIUtils - {operation}: Pnl_Nowhere{Suffix}", $"error: StageGUIUtils - {operation}: Pnl_Hidden{Suffix}"],
            _host.LogLines);
    }

    [Theory]
    [MemberData(nameof(OnABareObject))]
    public void A_missing_component_gets_the_report_of_the_operation_that_needed_it(Action<SceneObject> call, string[] operations)
    {
        call(new SceneObject(Engine, "Img_Bare"));
        // Runs against the same log as the call before it, so the null line is expected after the
        // reports for the bare object.
        call(null!);

        // A null reference has no name to report: one line of its own.
        var nullLine = $"error: StageGUIUtils - {(operations.Length == 0 ? "EnableImageButton" : operations[0])}: no object was given (null).";
        // EnableImageButton accepts an object with neither kind of image without a word, so its
        // row has an empty list and only the null line remains. The empty list is also why its
        // name has to be filled in by hand for that line.
        Assert.Equal([.. operations.Select(op => $"error: StageGUIUtils - {op}: Img_Bare{Suffix}"), nullLine], _host.LogLines);
    }

    /// <summary>
    /// EnablePanel sets alpha to 0 or 1 and interactable to match, but leaves BlocksRaycasts as it
    /// was, so a panel faded to nothing can still block touches until EnablePanelBlockRaytrace is
    /// called.
    /// </summary>
    [Fact]
    public void Panels_fade_and_switch_input_through_their_canvas_group_but_keep_blocking_touches()
    {
        var group = new SceneObject(Engine, "Pnl_Help").AddComponent<CanvasGroup>();

        StageGUIUtils.EnablePanel("Pnl_Help", false);
        Assert.Equal((0f, false, true), (group.Alpha, group.Interactable, group.BlocksRaycasts));

        // Blocking is turned off before the panel is enabled again, to show that enabling doesn't
        // restore it: the expected state is alpha 1, interactable, and still not blocking.
        StageGUIUtils.EnablePanelBlockRaytrace(group.SceneObject, false);
        StageGUIUtils.EnablePanel(group.SceneObject, true);
        Assert.Equal((1f, true, false), (group.Alpha, group.Interactable, group.BlocksRaycasts));

        StageGUIUtils.SetPanelAlpha("Pnl_Help", 0.25f);
        StageGUIUtils.EnablePanelInteractivity("Pnl_Help", false);
        StageGUIUtils.EnablePanelBlockRaytrace("Pnl_Help", true);
        Assert.Equal((0.25f, false, true), (group.Alpha, group.Interactable, group.BlocksRaycasts));
        Assert.Empty(_host.LogLines);
    }

    /// <summary>
    /// An object with both kinds of image has only its Image switched; the VectorImage is used when
    /// there is no Image. The calls alternate between names and references, so both forms are
    /// covered.
    /// </summary>
    [Fact]
    public void Images_and_vector_images_are_switched_and_coloured_and_the_image_button_prefers_the_image()
    {
        var both = new SceneObject(Engine, "Img_Both");
        var image = both.AddComponent<Image>();
        var shadowed = both.AddComponent<VectorImage>();
        var vector = new SceneObject(Engine, "Img_Download").AddComponent<VectorImage>();

        StageGUIUtils.EnableImageButton("Img_Both", false);
        StageGUIUtils.EnableImageButton(vector.SceneObject, false);
        Assert.Equal((false, true, false), (image.Enabled, shadowed.Enabled, vector.Enabled));

        StageGUIUtils.EnableImage(both, true);
        StageGUIUtils.EnableVectorImage("Img_Download", true);
        Assert.True(image.Enabled && vector.Enabled);

        // The VectorImage on Img_Both must keep its white: SetImageColor touches the Image alone,
        // even when both are on one object.
        StageGUIUtils.SetImageColor("Img_Both", Color.Red);
        StageGUIUtils.SetSVGColor(vector.SceneObject, Color.Blue);
        Assert.Equal((Color.Red, Color.White, Color.Blue), (image.Color, shadowed.Color, vector.Color));
        Assert.Empty(_host.LogLines);
    }

    /// <summary>
    /// EnableButton sets the flag and then recolours the caption found on a child: pale for off,
    /// white for on.
    /// </summary>
    [Fact]
    public void A_button_caption_on_a_child_turns_pale_when_the_button_stops_taking_input_and_white_again()
    {
        var button = new SceneObject(Engine, "Btn_DownloadAll").AddComponent<Button>();
        var caption = new SceneObject(Engine, "Label", button.Transform).AddComponent<Text>();
        // Black is neither of the two expected colours, so a caption that was never written can't
        // pass.
        caption.Color = Color.Black;

        StageGUIUtils.EnableButton("Btn_DownloadAll", false);
        Assert.Equal((false, Pale), (button.Interactable, caption.Color));
        Assert.False(StageGUIUtils.GetButtonState("Btn_DownloadAll"));

        StageGUIUtils.EnableButton(button.SceneObject, true);
        Assert.Equal((true, Color.White), (button.Interactable, caption.Color));
        Assert.True(StageGUIUtils.GetButtonState(button.SceneObject));
        Assert.Empty(_host.LogLines);
    }

    /// <summary>
    /// The two missing pieces are treated differently. A button without a caption is normal and
    /// logs nothing, while a caption without a button is an error, and EnableButton then stops
    /// before it recolours anything.
    /// </summary>
    [Fact]
    public void A_button_without_a_caption_only_changes_its_flag_and_a_caption_without_a_button_is_left_alone()
    {
        var plain = new SceneObject(Engine, "Btn_Plain").AddComponent<Button>();
        StageGUIUtils.EnableButton("Btn_Plain", false);
        Assert.False(plain.Interactable);
        Assert.Empty(_host.LogLines);

        var label = new SceneObject(Engine, "Btn_Fake").AddComponent<Text>();
        label.Color = Color.Black;
        StageGUIUtils.EnableButton("Btn_Fake", true);
        Assert.Equal(Color.Black, label.Color);

        // Asked directly, the caption still follows the (failed) state read, which reads as not interactable.
        StageGUIUtils.VEQButtonTextColor("Btn_Fake");
        Assert.Equal(Pale, label.Color);

        // The second line comes from VEQButtonTextColor, which reads the state through
        // GetButtonState and so reports under that method's operation name, EnableImageButton.
        Assert.Equal(
            [$"error: StageGUIUtils - EnableButton: Btn_Fake{Suffix}", $"error: StageGUIUtils - EnableImageButton: Btn_Fake{Suffix}"],
            _host.LogLines);
    }

    /// <summary>
    /// The arguments are factor 1.2, play time 0.5 s, repeat count -1 for no end, and a delay of 2
    /// s. At 8 frames a second the delay lasts 16 frames, during which the scale must stay at 1.
    /// </summary>
    [Fact]
    public void A_scale_pulse_waits_then_grows_and_repeats_without_end()
    {
        var rect = new SceneObject(Engine, "Img_Tap").AddComponent<RectTransform>();

        StageGUIUtils.TweenScaleImage("Img_Tap", 1.2f, 0.5f, EaseType.EaseInOutSine, -1, 2f);
        _host.Step(16);
        Assert.Equal(Vector3.One, rect.Transform.LocalScale);

        // Halfway through a sine in-out play is halfway in value.
        _host.Step(2);
        // Two frames are 0.25 s, half of the 0.5 s play, so the scale is 1 + 0.2 x 0.5 = 1.1.
        Assert.Equal(1.1f, rect.Transform.LocalScale.X, 4);

        // 80 frames are 10 s, or 20 whole plays, which brings the pulse back to the same halfway
        // point. The single live tween shows that repeating neither ends it nor piles up new ones.
        _host.Step(8 * 10);
        Assert.Equal(1.1f, rect.Transform.LocalScale.Y, 4);
        Assert.Equal(1, Engine.Tweens.Count);
        Assert.Empty(_host.LogLines);
    }

    /// <summary>
    /// The factor multiplies the current scale, not the original one. After 4 of 8 frames the first
    /// tween has gone from 1 to 1.5, and that is the base for the second call.
    /// </summary>
    [Fact]
    public void A_second_pulse_takes_its_target_from_the_scale_reached_at_the_call()
    {
        var rect = new SceneObject(Engine, "Img_Tap").AddComponent<RectTransform>();
        StageGUIUtils.TweenScaleImage(rect.SceneObject, 2f, 1f, EaseType.Linear, 1, 0f);
        _host.Step(4);
        Assert.Equal(1.5f, rect.Transform.LocalScale.X, 4);

        // The later tween wins each frame, so the scale ends at 1.5 x 2, not at 2 or at a target read later.
        StageGUIUtils.TweenScaleImage(rect.SceneObject, 2f, 0.5f, EaseType.Linear, 1, 0f);
        // Both tweens have four frames left to run, the first heading for 2 and the second for 3.
        // Eight frames take the test past both ends, so the value read is the settled one.
        _host.Step(8);

        Assert.Equal(new Vector3(3f), rect.Transform.LocalScale);
    }
}
