/*
 * Turns behaviour callbacks into log lines through Mark, which writes one info text per call.
 * Hosts.Marks picks these texts out by their dot, so the log shows the order in which the engine
 * ran things.
 */
using System.Collections;

namespace Stage.Tests;

/// <summary>Logs every callback it receives as "Label.Callback", so a test reads the order from the log.</summary>
public class Recorder : Behaviour
{
    public string Label = "";

    public Action? OnUpdate;

    /// <summary>
    /// With an empty Label the mark falls back to Name, so unlabelled recorders are told apart by
    /// their names.
    /// </summary>
    private string Who => Label.Length > 0 ? Label : Name;

    public void Mark(string what) => Engine.Log.Info($"{Who}.{what}");

    public IEnumerator Wait(object? what)
    {
        Mark("routine-start");
        yield return what;
        Mark("routine-resumed");
    }

    protected internal override void Awake() => Mark("Awake");

    protected internal override void OnEnable() => Mark("OnEnable");

    protected internal override void Start() => Mark("Start");

    protected internal override void Update()
    {
        Mark("Update");
        // Runs after the mark, so whatever the hook logs follows "Update".
        OnUpdate?.Invoke();
    }

    protected internal override void LateUpdate() => Mark("LateUpdate");

    protected internal override void OnGUI() => Mark("OnGUI");

    protected internal override void OnApplicationPause(bool paused) => Mark(paused ? "Pause" : "Resume");

    protected internal override void OnDisable() => Mark("OnDisable");

    protected internal override void OnDestroy() => Mark("OnDestroy");

    public void Ping() => Mark("Ping");
}
