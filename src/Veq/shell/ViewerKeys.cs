using Stage.Yaml;
using Veq.Catalogue;

namespace Veq.Shell;

/// <summary>
/// The viewer's own keys on top of the scenes: the controls panel (F1 or "?"), the go-to list (G), and Escape, which
/// steps back one level: the controls panel, the go-to list, then the overlay's open panel, and quits only from the
/// bare camera view.
/// </summary>
public static class ViewerKeys
{
    public const string ControlsTemplate = "Prefab/VEQ_Controls";
    public const string GoToTemplate = "Prefab/VEQ_GoTo";

    /// <summary>Makes the controls panel (kept across scene loads) and takes Escape; the panel is null when its template is missing.</summary>
    public static ControlsPanel? Install(Engine engine)
    {
        ControlsPanel? controls = null;
        if (engine.Resources.Load<Template>(ControlsTemplate) is { } template)
        {
            var obj = engine.Instantiate(template);
            obj.Name = "VEQ_Controls";
            engine.DontDestroyOnLoad(obj);
            controls = obj.GetComponent<ControlsPanel>();
        }
        else
        {
            engine.Log.Info($"No {ControlsTemplate} in the resources: F1 shows no controls.");
        }

        if (engine.Resources.Load<Template>(GoToTemplate) is { } goTo)
        {
            var obj = engine.Instantiate(goTo);
            obj.Name = GoToPanel.ObjectName;
            engine.DontDestroyOnLoad(obj);
        }
        else
        {
            engine.Log.Info($"No {GoToTemplate} in the resources: G shows no go-to list.");
        }

        engine.Input.Escape += () => StepBack(engine, controls);
        return controls;
    }

    /// <summary>What one press of Escape does.</summary>
    public static void StepBack(Engine engine, ControlsPanel? controls)
    {
        if (controls is { IsAlive: true, IsOpen: true })
        {
            controls.Show(false);
        }
        else if (GoToPanel.Find(engine) is { IsAlive: true, IsOpen: true } goTo)
        {
            goTo.Show(false);
        }
        else if (!MenuController.CloseOpenPanel(engine))
        {
            engine.RequestQuit();
        }
    }
}
