namespace Veq.Scenario;

/// <summary>What a script needs of the window it runs in; headless runs have none.</summary>
public interface IScenarioWindow
{
    /// <summary>Writes the frame being drawn to a file once it is complete; false when the capture failed.</summary>
    void CaptureAtEndOfFrame(string file, Action<bool> done);

    void Quit();
}
