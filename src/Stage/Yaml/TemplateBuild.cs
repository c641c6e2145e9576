using System.Diagnostics;
using System.Numerics;
using Stage.Core;
using Stage.Routines;

namespace Stage.Yaml;

/// <summary>
/// A template instance built over several frames (see <see cref="Engine.InstantiateInSteps(Template, Transform?, EngineObject?)"/>).
/// Its objects are made, then their fields set, under a switched-off holder at the scene root, so nothing of it is
/// drawn, found or called while it grows; once complete it moves under its parent in one go and gets its creation
/// and enable callbacks in hierarchy order, as an instance made at once does. Done then, with
/// <see cref="Result"/> the instance; done with no result when it was cancelled or its holder, parent or owner (the
/// object that asked for it) went away before it was in place, its partial tree removed.
/// </summary>
public sealed class TemplateBuild : IAsyncOperation
{
    private readonly Engine _engine;
    private readonly Transform? _parent;
    private readonly EngineObject? _owner;
    private readonly Vector3? _position;
    private readonly Quaternion? _rotation;
    private readonly BuildContext _context;
    private readonly List<(Component Component, ComponentEntry Entry)> _bindings = new();
    private readonly IEnumerator<SceneObject> _making;
    private readonly int _expected;
    private SceneObject? _holder;
    private SceneObject? _root;
    private bool _made;
    private int _done;
    private int _bound;
    private bool _cancelled;

    internal TemplateBuild(Engine engine, Template template, Transform? parent, EngineObject? owner, Vector3? position, Quaternion? rotation, int expectedParts)
    {
        _engine = engine;
        Template = template;
        _parent = parent;
        _owner = owner;
        _position = position;
        _rotation = rotation;
        _expected = Math.Max(1, expectedParts);
        _context = new BuildContext(engine, template.Assets);
        _holder = new SceneObject(engine, $"{template.Name} (building)");
        _holder.SetActive(false);
        _making = SceneBuilder.Create(_context, template.Root, _holder.Transform, _bindings).GetEnumerator();
    }

    internal TemplateBuild(Engine engine, Template template, SceneObject? builtAtOnce, string? error)
    {
        _engine = engine;
        Template = template;
        _context = new BuildContext(_engine, template.Assets);
        _making = Enumerable.Empty<SceneObject>().GetEnumerator();
        _expected = 1;
        Finish(builtAtOnce, error);
    }

    public Template Template { get; }

    public bool IsDone { get; private set; }

    /// <summary>From 0 to 1: the parts made and set so far.</summary>
    public float Progress => IsDone ? 1f : Math.Min(0.99f, (float)_done / _expected);

    /// <summary>The instance, once done; null before, and when the build did not complete.</summary>
    public SceneObject? Result { get; private set; }

    /// <summary>Why the build did not complete, or null.</summary>
    public string? Error { get; private set; }

    /// <summary>Called on the main thread when the build is done (or did not complete).</summary>
    public event Action<TemplateBuild>? Completed;

    /// <summary>Stops the build; what it made so far is removed at the next step. No effect once done.</summary>
    public void Cancel() => _cancelled = !IsDone;

    /// <summary>
    /// Makes and sets up to <paramref name="parts"/> parts, less once <paramref name="deadline"/> (a
    /// <see cref="Stopwatch"/> timestamp, or 0 for none) has passed, and puts the instance in place when all are done.
    /// </summary>
    internal void Step(ref int parts, long deadline)
    {
        if (IsDone)
        {
            return;
        }

        if (Abandoned() is { } why)
        {
            Abandon(why);
            return;
        }

        while (!_made && parts > 0 && !Late(deadline))
        {
            if (!_making.MoveNext())
            {
                _made = true;
                SceneBuilder.NameRoot(_context, Template, _root!);
                break;
            }

            parts--;
            _root ??= _making.Current;
            _done++;
        }

        while (_made && _bound < _bindings.Count && parts > 0 && !Late(deadline))
        {
            parts--;
            SceneBuilder.Bind(_bindings[_bound++], _context);
            _done++;
        }

        if (_made && _bound == _bindings.Count && parts > 0)
        {
            parts--;
            PutInPlace();
        }
    }

    private static bool Late(long deadline) => deadline != 0 && Stopwatch.GetTimestamp() >= deadline;

    private string? Abandoned() =>
        _cancelled ? "it was cancelled"
        : _holder is { IsAlive: false } ? "the scene it was built in was unloaded"
        : _parent is { IsAlive: false } ? "its parent was destroyed"
        : _owner is { IsAlive: false } ? "its owner was destroyed"
        : null;

    private void Abandon(string why)
    {
        _making.Dispose();
        if (_holder is { IsAlive: true })
        {
            EngineObject.Destroy(_holder);
        }

        _engine.Log.Info($"Template '{Template.Name}' was not instantiated: {why}.");
        Finish(null, why);
    }

    private void PutInPlace()
    {
        var root = _root!;
        _engine.BeginConstruction();
        try
        {
            root.Transform.SetParent(_parent, worldPositionStays: false);
            if (_position is { } p)
            {
                root.Transform.Position = p;
            }

            if (_rotation is { } r)
            {
                root.Transform.Rotation = r;
            }

            EngineObject.Destroy(_holder);
            _holder = null;
        }
        finally
        {
            _engine.EndConstruction([root]);
        }

        Finish(root, null);
    }

    private void Finish(SceneObject? result, string? error)
    {
        Result = result;
        Error = error;
        IsDone = true;
        Completed?.Invoke(this);
    }
}
