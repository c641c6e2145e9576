/*
 * Start raises a run counter kept in the preferences, logs it, then starts an endless routine that
 * logs numbered ticks.
 */
using System.Collections;
using System.Globalization;
using Stage.Routines;

namespace Veq.Shell;

/// <summary>Start-up check scene: counts runs in the preference store and ticks once a second.</summary>
public sealed class DemoTicker : Behaviour
{
    public float interval = 1f;

    protected override void Start()
    {
        var runs = Engine.Prefs.GetInt("Demo Runs", 0) + 1;
        Engine.Prefs.SetInt("Demo Runs", runs);
        Engine.Log.Info($"Demo scene started (run {runs.ToString(CultureInfo.InvariantCulture)}), data in {Engine.Application.PersistentDataPath}");
        StartRoutine(Tick());
    }

    private IEnumerator Tick()
    {
        for (var i = 1; ; i++)
        {
            // The wait comes first, so tick 1 is logged one interval after Start; interval is read
            // again each round, so a change applies from the next wait.
            yield return new WaitForSeconds(interval);
            Engine.Log.Info($"tick {i.ToString(CultureInfo.InvariantCulture)} at {Engine.Time.Time.ToString("0.00", CultureInfo.InvariantCulture)} s");
        }
    }
}
