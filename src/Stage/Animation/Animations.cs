namespace Stage.Animation;

using Stage.Resources;
using Stage.Yaml;

/// <summary>
/// Advances the legacy animations and animators of the engine in the animation step of the frame, in scaled time,
/// and reads clip and controller files for <see cref="Resources"/>.
/// </summary>
public sealed class Animations
{
    private readonly Engine _engine;
    private readonly List<Animation> _animations = new();
    private readonly List<Animator> _animators = new();
    private readonly ClipEvents _events = new();

    internal Animations(Engine engine)
    {
        _engine = engine;
        engine.Resources.RegisterKind(typeof(AnimationClip), [AnimationClipFile.Extension], (name, file) =>
            AnimationClipFile.Parse(SceneFile.ReadText(file), file, name));
        engine.Resources.RegisterKind(typeof(AnimatorController), [AnimatorControllerFile.Extension], LoadController);
        engine.AddFrameHook(FramePhase.Animate, Advance);
    }

    /// <summary>How many components this system advances.</summary>
    public int Count => _animations.Count + _animators.Count;

    internal void Add(Animation a) => _animations.Add(a);

    internal void Remove(Animation a) => _animations.Remove(a);

    internal void Add(Animator a) => _animators.Add(a);

    internal void Remove(Animator a) => _animators.Remove(a);

    private void Advance()
    {
        var dt = _engine.Time.DeltaTime;

        // By index and re-checking the count: an event may add or remove components.
        for (var i = 0; i < _animations.Count; i++)
        {
            _animations[i].Advance(dt, _events);
        }

        for (var i = 0; i < _animators.Count; i++)
        {
            _animators[i].Advance(dt, _events);
        }
    }

    // Clips are looked up where the controller was found: a pack's controller finds the pack's clips first.
    private AnimatorController LoadController(Resources resources, string name, string file)
    {
        var controller = AnimatorControllerFile.Parse(SceneFile.ReadText(file), file, name, path => resources.Load<AnimationClip>(path));
        foreach (var layer in controller.Layers)
        {
            foreach (var state in layer.States)
            {
                if (state.Clip is null && state.ClipPath.Length > 0)
                {
                    _engine.Log.Warning($"Animator controller '{controller.Name}': clip '{state.ClipPath}' of state '{state.Name}' was not found.");
                }
            }
        }

        return controller;
    }
}
