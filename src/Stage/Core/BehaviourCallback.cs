namespace Stage.Core;

/// <summary>
/// One of the engine's callbacks on a behaviour, with the name its exceptions are reported under. The flag goes to
/// the callbacks that take one and is ignored by the others.
/// </summary>
internal sealed class BehaviourCallback
{
    public static readonly BehaviourCallback Awake = new(nameof(Behaviour.Awake), static (b, _) => b.Awake());
    public static readonly BehaviourCallback OnEnable = new(nameof(Behaviour.OnEnable), static (b, _) => b.OnEnable());
    public static readonly BehaviourCallback Start = new(nameof(Behaviour.Start), static (b, _) => b.Start());
    public static readonly BehaviourCallback Update = new(nameof(Behaviour.Update), static (b, _) => b.Update());
    public static readonly BehaviourCallback LateUpdate = new(nameof(Behaviour.LateUpdate), static (b, _) => b.LateUpdate());
    public static readonly BehaviourCallback OnGUI = new(nameof(Behaviour.OnGUI), static (b, _) => b.OnGUI());
    public static readonly BehaviourCallback OnApplicationPause = new(nameof(Behaviour.OnApplicationPause), static (b, paused) => b.OnApplicationPause(paused));
    public static readonly BehaviourCallback OnDisable = new(nameof(Behaviour.OnDisable), static (b, _) => b.OnDisable());
    public static readonly BehaviourCallback OnDestroy = new(nameof(Behaviour.OnDestroy), static (b, _) => b.OnDestroy());

    private static readonly Dictionary<string, BehaviourCallback> ByName =
        new[] { Awake, OnEnable, Start, Update, LateUpdate, OnGUI, OnApplicationPause, OnDisable, OnDestroy }.ToDictionary(c => c.Name, StringComparer.Ordinal);

    private readonly Action<Behaviour, bool> _call;

    private BehaviourCallback(string name, Action<Behaviour, bool> call)
    {
        Name = name;
        _call = call;
    }

    public string Name { get; }

    /// <summary>The callback of that name; null when no callback has it.</summary>
    public static BehaviourCallback? Named(string name) => ByName.GetValueOrDefault(name);

    public void Invoke(Behaviour b, bool flag) => _call(b, flag);
}
