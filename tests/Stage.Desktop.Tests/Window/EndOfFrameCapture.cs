using System.Collections;
using Stage.Routines;

namespace Stage.Desktop.Tests;

/// <summary>Captures from an end-of-frame routine, the way the app's snapshot does.</summary>
public sealed class EndOfFrameCapture : Behaviour
{
    public Action? Capture { get; set; }

    protected override void Start() => StartRoutine(Run());

    private IEnumerator Run()
    {
        yield return new WaitForEndOfFrame();
        Capture?.Invoke();
    }
}
