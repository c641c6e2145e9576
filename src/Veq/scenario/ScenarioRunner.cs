using System.Numerics;
using Stage.Ar;
using Stage.Ar.Street;
using Veq.Dump;

namespace Veq.Scenario;

/// <summary>
/// Plays a checked script, one state change per frame at most per step, from the engine's render phase: so waits
/// are game time, a tap's press and release land in separate frames, and a dump sees the frame's finished state.
/// A step that cannot be carried out (a missing button, a target the tracker does not know) logs one error naming
/// the line and ends the run with exit code 2; a dump that cannot be written ends it with 1.
/// </summary>
public sealed class ScenarioRunner
{
    public const int ProblemExitCode = 2;

    private readonly Engine _engine;
    private readonly IReadOnlyList<ScenarioStep> _steps;
    private readonly string _file;
    private readonly IScenarioWindow? _window;
    private int _next;
    private ScenarioStep? _current;
    private int _frame;
    private double _startTime;
    private bool _captured;

    private ScenarioRunner(Engine engine, IReadOnlyList<ScenarioStep> steps, string file, IScenarioWindow? window)
    {
        _engine = engine;
        _steps = steps;
        _file = file;
        _window = window;
    }

    /// <summary>True once the last step is done, a quit step ran or a step failed.</summary>
    public bool IsFinished { get; private set; }

    /// <summary>True when the script ended with a quit step (or a failure), not by running out of steps.</summary>
    public bool QuitAsked { get; private set; }

    public int ExitCode { get; private set; }

    /// <summary>Starts a script on the engine; it takes its first step in the coming frame.</summary>
    public static ScenarioRunner Start(Engine engine, IReadOnlyList<ScenarioStep> steps, string file, IScenarioWindow? window = null)
    {
        ArgumentNullException.ThrowIfNull(engine);
        var runner = new ScenarioRunner(engine, steps, file, window);
        engine.AddFrameHook(FramePhase.Render, runner.Tick);
        return runner;
    }

    private void Tick()
    {
        // Steps that finish at once run back to back in one frame; one that needs frames holds the script.
        while (!IsFinished)
        {
            if (_current is null)
            {
                if (_next >= _steps.Count)
                {
                    Finish(0, quit: false);
                    return;
                }

                _current = _steps[_next++];
                _frame = 0;
                _startTime = _engine.Time.Time;
                _captured = false;
            }

            var done = Run(_current);
            _frame++;
            if (!done)
            {
                return;
            }

            _current = null;
        }
    }

    /// <summary>Takes a step's part for this frame; true when the step is done.</summary>
    private bool Run(ScenarioStep step)
    {
        var input = _engine.Input;
        switch (step.Kind)
        {
            case ScenarioStepKind.Wait:
                return _engine.Time.Time - _startTime >= step.Seconds - 1e-9;

            case ScenarioStepKind.Track:
                return Check(step, Tracker(step) is { } t ? ArSteps.Track(t, step.Name, step.Status, step.Detail) : null);

            case ScenarioStepKind.WalkTo:
                return Check(step, Tracker(step) is { } t1 ? StreetSteps.WalkTo(t1, step.Name) : null);

            case ScenarioStepKind.WalkAway:
                return Check(step, Tracker(step) is { } t2 ? StreetSteps.TurnAway(t2) : null);

            case ScenarioStepKind.WalkPath:
                return Check(step, Tracker(step) is { } t3 ? StreetSteps.WalkPath(t3, step.Points, (float)step.Seconds) : null);

            case ScenarioStepKind.GoTo:
                return Check(step, Tracker(step) is not null ? Veq.Shell.GoToPanel.Choose(_engine, step.Name) : null);

            case ScenarioStepKind.Tap:
                // Down this frame, up the next, and one more frame so the release has been handled.
                switch (_frame)
                {
                    case 0:
                        input.PointerDown(0, Pixels(step.From));
                        return false;
                    case 1:
                        input.PointerUp(0, Pixels(step.From));
                        return false;
                    default:
                        return true;
                }

            case ScenarioStepKind.Drag:
                return Drag(step);

            case ScenarioStepKind.Wheel:
                // The mouse moves there and turns the wheel in one frame; the next frame sees it handled.
                if (_frame == 0)
                {
                    input.PointerMove(0, Pixels(step.From));
                    input.Wheel(step.Notches);
                    return false;
                }

                return true;

            case ScenarioStepKind.Press:
                return Check(step, _engine.EventSystem.Click(step.Name) ? null : $"press: there is no active button or toggle '{step.Name}' that takes a click");

            case ScenarioStepKind.Key:
                switch (_frame)
                {
                    case 0:
                        input.KeyDown(step.Key);
                        return false;
                    case 1:
                        input.KeyUp(step.Key);
                        return false;
                    default:
                        return true;
                }

            case ScenarioStepKind.Screenshot:
                return Screenshot(step);

            case ScenarioStepKind.Dump:
                return Dump(step);

            case ScenarioStepKind.Quit:
                _engine.Log.Info($"Scenario {_file}: quit at line {step.Line}");
                Finish(0, quit: true);
                return true;
        }

        return true;
    }

    private bool Drag(ScenarioStep step)
    {
        var input = _engine.Input;
        if (_frame == 0)
        {
            input.PointerDown(0, Pixels(step.From));
            return false;
        }

        if (_captured)
        {
            // The release was reported last frame.
            return true;
        }

        var t = step.Seconds <= 0 ? 1.0 : Math.Min(1.0, (_engine.Time.Time - _startTime) / step.Seconds);
        var at = Pixels(Vector2.Lerp(step.From, step.To, (float)t));
        input.PointerMove(0, at);
        if (t >= 1.0)
        {
            input.PointerUp(0, at);
            _captured = true;
        }

        return false;
    }

    private bool Screenshot(ScenarioStep step)
    {
        if (_window is null)
        {
            _engine.Log.Warning($"{_file}:{step.Line}: screenshot skipped: a headless run has no window to capture");
            return true;
        }

        if (_frame == 0)
        {
            _window.CaptureAtEndOfFrame(step.File, ok =>
            {
                _captured = true;
                if (ok)
                {
                    _engine.Log.Info($"Screenshot written to {step.File}");
                }
                else
                {
                    _engine.Log.Error($"{_file}:{step.Line}: the screenshot '{step.File}' could not be written");
                }
            });
        }

        return _captured;
    }

    private bool Dump(ScenarioStep step)
    {
        try
        {
            StateDump.Write(_engine, step.File);
            _engine.Log.Info($"State dump written to {step.File}");
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            _engine.Log.Error($"{_file}:{step.Line}: dump '{step.File}' could not be written: {e.Message}");
            Finish(1, quit: true);
            return true;
        }
    }

    private TrackerManager? Tracker(ScenarioStep step)
    {
        if (TrackerManager.Find(_engine) is { } tracker)
        {
            return tracker;
        }

        Fail(step, "there is no AR tracker in this run");
        return null;
    }

    private bool Check(ScenarioStep step, string? problem)
    {
        if (problem is not null)
        {
            Fail(step, problem);
        }

        return true;
    }

    private void Fail(ScenarioStep step, string problem)
    {
        if (IsFinished)
        {
            return;
        }

        _engine.Log.Error($"{_file}:{step.Line}: {problem}");
        Finish(ProblemExitCode, quit: true);
    }

    private void Finish(int code, bool quit)
    {
        IsFinished = true;
        QuitAsked = quit;
        ExitCode = code;
        _engine.RemoveFrameHook(FramePhase.Render, Tick);
        if (quit)
        {
            _window?.Quit();
        }
    }

    private Vector2 Pixels(Vector2 normalised) =>
        new(normalised.X * _engine.Application.ScreenWidth, normalised.Y * _engine.Application.ScreenHeight);
}
