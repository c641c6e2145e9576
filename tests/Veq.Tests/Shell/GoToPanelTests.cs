/*
 * Drives the go-to list with key presses and clicks on a headless stage and checks where the
 * walker ends up. The constructor writes a four-mural dataset to a temp folder, loads the stage,
 * installs the tracker over a geometric city and then the viewer's keys, and runs two frames
 * before a test begins. Tests act through Press and Hold, which run frames themselves, and read
 * the outcome from Street, List and the host's log. Dispose releases the stage before it deletes
 * the dataset folder.
 */
using Stage.Ar;
using Stage.Ar.Street;
using Stage.Ar.Vision;
using Stage.Input;
using Stage.UI;
using Veq.Scenario;
using Veq.Shell;
using Veq.Tests.Catalogue;

namespace Veq.Tests.Shell;

/// <summary>The go-to list on the shipped overlay over a city of two streets, with the viewer's keys as the app installs them.</summary>
[Collection("Statics")]
public sealed class GoToPanelTests : IDisposable
{
    /// <summary>
    /// The order counts: with two murals per street the first two belong to Street 1 and the last
    /// two to Street 2, and a row's index in the list is the index here, so Gamma is row 3.
    /// </summary>
    private static readonly string[] Murals = ["VEQ", "Alpha", "Beta", "Gamma"];

    private readonly MenuStage _s = new();
    private readonly string _dataset = Path.Combine(Path.GetTempPath(), "veq-goto-" + Guid.NewGuid().ToString("N"));
    private readonly ControlsPanel _controls;

    public GoToPanelTests()
    {
        var writer = new TargetDatasetWriter();
        foreach (var (name, i) in Murals.Select((n, i) => (n, i)))
        {
            // The second argument runs 2, 2.5, 3, 3.5, and each picture is flat, with its four
            // bytes per pixel at 60, 100, 140 or 180, so no two murals are alike.
            writer.Add(name, 2f + (i * 0.5f), PngWriter.Encode(40, 30, Enumerable.Repeat((byte)(60 + (i * 40)), 40 * 30 * 4).ToArray()));
        }

        writer.Write(_dataset, VeqSettings.Current.Dataset);
        _s.Load();
        TrackerManager.Install(
            _s.Engine,
            new ArSettings { DatasetFiles = VeqSettings.Current.Dataset, DatasetFolder = _dataset },
            StreetBackend.Geometric(new VirtualStreetSettings { MuralsPerStreet = 2, BuildScene = false }));
        _controls = ViewerKeys.Install(_s.Engine) ?? throw new InvalidOperationException("no controls panel");
        _s.Host.Step(2);
    }

    private VirtualStreet Street => TrackerManager.Find(_s.Engine)!.Street!;

    private GoToPanel List => GoToPanel.Find(_s.Engine)!;

    public void Dispose()
    {
        _s.Dispose();
        Directory.Delete(_dataset, recursive: true);
    }

    [Fact]
    public void G_lists_every_mural_by_street_the_arrows_choose_without_walking_and_return_goes_there()
    {
        var start = Street.Position;
        Press(KeyCode.G);

        Assert.True(List.IsOpen);
        Assert.Equal(Murals, List.Names);
        var labels = List.list!.SceneObject.Transform.Children.Select(c => c.SceneObject.GetComponentInChildren<Text>()!.ShownText).ToList();
        Assert.Equal(["Street 1   VEQ", "Street 1   Alpha", "Street 2   Beta", "Street 2   Gamma"], labels);
        Assert.Equal(0, List.Selected);

        // The walking keys are the list's while it is open.
        Hold(KeyCode.DownArrow);
        Press(KeyCode.DownArrow);
        // End goes to row 3 however far the held arrow has moved the choice, so the single Up
        // after it must give row 2, Beta.
        Press(KeyCode.End);
        Press(KeyCode.UpArrow);
        Hold(KeyCode.W);
        Assert.Equal(start, Street.Position);
        Assert.Equal(2, List.Selected);

        Press(KeyCode.Return);
        Assert.False(List.IsOpen);
        AssertInFront("Beta");
        // CurrentStreet counts from 0 while the labels and the log count from 1, so 1 is Street 2.
        Assert.Equal(1, Street.CurrentStreet);
        Assert.Contains("info: Went to the mural Beta in Street 2.", _s.Host.LogLines);

        // Closed, the keys walk again.
        var there = Street.Position;
        Hold(KeyCode.W);
        Assert.NotEqual(there, Street.Position);
    }

    [Fact]
    public void A_click_on_a_row_goes_there_and_escape_closes_the_controls_first_then_the_list()
    {
        Press(KeyCode.G);
        // No frame runs between the click and the checks, so the row's handler has to move the
        // walker and close the list within the click itself.
        Assert.True(_s.Engine.EventSystem.Click("GoTo Gamma"));
        Assert.False(List.IsOpen);
        AssertInFront("Gamma");

        // It opens again on the mural the walker stands by.
        Press(KeyCode.G);
        Assert.Equal(3, List.Selected);
        Press(KeyCode.F1);
        Assert.True(_controls.IsOpen && List.IsOpen);
        Press(KeyCode.Escape);
        Assert.True(!_controls.IsOpen && List.IsOpen);
        Press(KeyCode.Escape);
        Assert.False(List.IsOpen);
        // Both Escapes were used up by the two panels, so neither may count as a request to quit.
        Assert.False(_s.Engine.IsQuitRequested);
    }

    [Fact]
    public void The_scenario_step_goes_like_the_list_and_names_a_mural_the_city_lacks()
    {
        Press(KeyCode.G);
        var runner = ScenarioRunner.Start(_s.Engine, ScenarioParser.Parse("- go-to: Alpha\n- go-to: Nowhere", "city.yaml", "/runs"), "city.yaml");
        _s.Host.Step(3);

        AssertInFront("Alpha");
        Assert.False(List.IsOpen);
        Assert.True(runner.IsFinished);
        Assert.Equal(ScenarioRunner.ProblemExitCode, runner.ExitCode);
        Assert.Contains("error: city.yaml:2: the city has no mural 'Nowhere'", _s.Host.LogLines);
    }

    private void AssertInFront(string mural)
    {
        var m = Street.GetMural(mural)!;
        Assert.True(Street.VisibleFraction(m) > 0.99f, mural);
        Assert.True(Street.ViewAngle(m) < 5f, mural);
    }

    /// <summary>
    /// The first frame runs with the key down and the second after its release, so the next key
    /// starts from a clean state.
    /// </summary>
    private void Press(KeyCode key)
    {
        _s.Engine.Input.KeyDown(key);
        _s.Host.Step();
        _s.Engine.Input.KeyUp(key);
        _s.Host.Step();
    }

    private void Hold(KeyCode key)
    {
        _s.Engine.Input.KeyDown(key);
        // Ten frames with the key down give a walking key time to move the walker visibly.
        _s.Host.Step(10);
        _s.Engine.Input.KeyUp(key);
        _s.Host.Step();
    }
}
