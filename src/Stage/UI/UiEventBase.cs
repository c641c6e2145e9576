namespace Stage.UI;

/// <summary>
/// What the UI's events share: the listeners wired in scene files, which run first, in file order, and stay when
/// the code's listeners are removed. A listener that throws is logged and the rest still run.
/// </summary>
public abstract class UiEventBase
{
    private readonly List<PersistentCall> _persistent = new();

    /// <summary>How many listeners the scene file wired.</summary>
    public int PersistentListenerCount => _persistent.Count;

    internal void AddPersistent(PersistentCall call) => _persistent.Add(call);

    private protected void InvokePersistent(object?[] args)
    {
        foreach (var call in _persistent.ToArray())
        {
            call.Invoke(args);
        }
    }

    private protected static void Run(Action call)
    {
        try
        {
            call();
        }
        catch (Exception e)
        {
            Engine.CurrentOrNull?.Log.Error($"UI event listener threw {e.GetType().Name}: {e.Message}", e);
        }
    }
}
