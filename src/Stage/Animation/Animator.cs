/*
 * Holds parameter values by name and, for each layer, the current state and the time spent in it.
 * Assigning a controller rebuilds all of this; the setters only store values, which the next
 * Advance tests through Fire and Holds before Take clears triggers and Enter switches the state.
 * Attaching registers the component with the Animations system, which calls Advance in its frame
 * step until the component is detached. The layers share one set of parameters and run in order,
 * so a trigger used up by an earlier layer is already cleared for the later ones.
 */
using Stage.Core;

namespace Stage.Animation;

/// <summary>
/// Runs a controller's state machines on this object: each frame, in scaled time, every layer's state advances,
/// at most one transition fires (any-state transitions first), triggers it fired on are cleared, and the state's
/// clip is sampled. Switching is instant (no crossfade). Unknown parameter and state names are ignored with one
/// warning per name.
/// </summary>
public sealed class Animator : Behaviour
{
    /// <summary>
    /// Every parameter type is stored as a float: bools and triggers are set as 0 or 1, and
    /// integers are rounded when set.
    /// </summary>
    private readonly Dictionary<string, float> _values = new(StringComparer.Ordinal);
    private readonly Dictionary<string, AnimatorParameterType> _types = new(StringComparer.Ordinal);
    /// <summary>
    /// Filled on first use by Binding and shared by all states and layers that play the same clip.
    /// </summary>
    private readonly Dictionary<AnimationClip, ClipBinding> _bindings = new();
    /// <summary>
    /// Also handed to ClipEvents. It is not cleared with the controller, so a name warned about
    /// once stays silent after a change of controller.
    /// </summary>
    private readonly HashSet<string> _warned = new(StringComparer.Ordinal);
    private AnimatorController? _controller;
    private Layer[] _layers = [];
    private Animations? _system;

    /// <summary>The controller; a new one starts at its default states with its parameters' starting values.</summary>
    public AnimatorController? RuntimeAnimatorController
    {
        get => _controller;
        set
        {
            // The old parameters, bindings and layers go before the null test, so assigning null
            // leaves no layers and no known parameters.
            _controller = value;
            _values.Clear();
            _types.Clear();
            _bindings.Clear();
            _layers = [];
            if (value is null)
            {
                return;
            }

            foreach (var p in value.Parameters)
            {
                _values[p.Name] = p.DefaultValue;
                _types[p.Name] = p.Type;
            }

            _layers = [.. value.Layers.Select(l => new Layer(l))];
        }
    }

    /// <summary>Multiplies the play rate of every state.</summary>
    public float Speed { get; set; } = 1f;

    public int LayerCount => _layers.Length;

    /// <summary>The name of the state layer 0 is in, or "" without a controller.</summary>
    public string CurrentStateName => _layers.Length > 0 ? _layers[0].State.Name : "";

    public AnimatorStateInfo GetCurrentAnimatorStateInfo(int layerIndex)
    {
        // A layer index out of range gives blank information and not an exception.
        if (layerIndex < 0 || layerIndex >= _layers.Length)
        {
            return new AnimatorStateInfo("", "", 0f, 0f, 0f, false);
        }

        var l = _layers[layerIndex];
        // The normalized time is not wrapped: a looping state of 2 seconds that has run for 5
        // reports 2.5.
        return new AnimatorStateInfo(l.State.Name, l.Entry.Name, l.Time / l.State.Length, l.State.Length, l.State.Speed, l.State.Loop);
    }

    /// <summary>
    /// A trigger is a bool that Take resets. It stays set until a transition that names it fires,
    /// and setting it twice still counts once.
    /// </summary>
    public void SetTrigger(string name) => Set(name, 1f, bools: true);

    /// <summary>Clears a trigger that has not fired yet, so it no longer will.</summary>
    public void ResetTrigger(string name) => Set(name, 0f, bools: true);

    public void SetBool(string name, bool value) => Set(name, value ? 1f : 0f, bools: true);

    public bool GetBool(string name) => Get(name, bools: true) > 0.5f;

    public void SetFloat(string name, float value) => Set(name, value, bools: false);

    public float GetFloat(string name) => Get(name, bools: false);

    public void SetInteger(string name, int value) => Set(name, value, bools: false);

    /// <summary>
    /// Also works on Float parameters, rounding halves to the even number: 2.5 gives 2 and 3.5
    /// gives 4.
    /// </summary>
    public int GetInteger(string name) => (int)MathF.Round(Get(name, bools: false));

    /// <summary>Goes to the named state ("State" or "Layer.State") at once, on the given layer or the first that has it.</summary>
    public void Play(string stateName, int layer = -1, float normalizedTime = 0f)
    {
        for (var i = 0; i < _layers.Length; i++)
        {
            // A negative layer searches them all; an index beyond the last matches none and ends
            // in the warning.
            if (layer >= 0 && i != layer)
            {
                continue;
            }

            var l = _layers[i];
            // The prefix is removed only for the layer it names: "Base.Run" is looked up as "Run"
            // in layer "Base" and unchanged in the others.
            var name = stateName.StartsWith(l.Entry.Name + ".", StringComparison.Ordinal) ? stateName[(l.Entry.Name.Length + 1)..] : stateName;
            if (l.Entry.FindState(name) is { } s)
            {
                // Only the place in the state machine changes here; the new pose is written by the
                // next Advance.
                l.Enter(s, normalizedTime * s.Length);
                return;
            }
        }

        Warn(stateName, $"Animator on '{Name}': there is no state '{stateName}'.");
    }

    internal void Advance(float deltaSeconds, ClipEvents events)
    {
        if (!IsActiveAndEnabled || _controller is null)
        {
            return;
        }

        foreach (var l in _layers)
        {
            var state = l.State;
            var fresh = l.Fresh;
            // Cleared before events are called, so that a Play made by an event handler can set it
            // again for the state it enters.
            l.Fresh = false;
            double from = l.Time;
            double to = from + ((double)deltaSeconds * Speed * state.Speed);
            l.Time = (float)to;
            // A state that does not loop holds its last pose while its time keeps growing, so exit
            // times above 1 can still be reached.
            var mode = state.Loop ? WrapMode.Loop : WrapMode.ClampForever;
            if (state.Clip is { } clip)
            {
                Binding(clip).Apply(LocalTime(l.Time, state));
                events.Fire(this, clip, mode, from, to, fresh, _warned);
            }

            // An event may just have moved this layer to another state. That choice then stands,
            // and transitions wait until the next frame.
            if (l.State == state && Fire(l) is { } next)
            {
                l.Enter(next, 0f);
                if (next.Clip is { } c)
                {
                    // Writes the new state's first pose in the same frame, so the old state's pose
                    // is not what remains. Its events wait for the next Advance, where Fresh lets
                    // those at time 0 fire.
                    Binding(c).Apply(0f);
                }
            }
        }
    }

    protected internal override void OnAttached() => (_system = Engine.Animations).Add(this);

    protected internal override void OnDetached() => _system?.Remove(this);

    private static float LocalTime(float t, AnimatorState s)
    {
        var length = s.Length;
        // Floor rounds down, so negative times from backwards play wrap too: with length 2, time 5
        // becomes 1 and time -0.5 becomes 1.5.
        return s.Loop ? t - (MathF.Floor(t / length) * length) : Math.Clamp(t, 0f, length);
    }

    private ClipBinding Binding(AnimationClip clip)
    {
        if (!_bindings.TryGetValue(clip, out var b))
        {
            _bindings[clip] = b = new ClipBinding(clip, Transform);
        }

        return b;
    }

    /// <summary>The state the first transition that holds leads to, with its triggers cleared; null when none holds.</summary>
    private AnimatorState? Fire(Layer l)
    {
        foreach (var t in l.Entry.AnyStateTransitions)
        {
            // Without the self test, an any-state transition on a bool that stays true would
            // restart its own destination every frame.
            if ((t.CanTransitionToSelf || t.Destination != l.State.Name) && Holds(t, l))
            {
                return Take(t, l);
            }
        }

        foreach (var t in l.State.Transitions)
        {
            if (Holds(t, l))
            {
                return Take(t, l);
            }
        }

        return null;
    }

    private AnimatorState? Take(AnimatorTransition t, Layer l)
    {
        // Only triggers named by the transition taken are reset; other triggers stay pending, and
        // bools and numbers keep their values.
        foreach (var c in t.Conditions)
        {
            if (_types.GetValueOrDefault(c.Parameter) == AnimatorParameterType.Trigger)
            {
                _values[c.Parameter] = 0f;
            }
        }

        return l.Entry.FindState(t.Destination);
    }

    private bool Holds(AnimatorTransition t, Layer l)
    {
        // Exit time counts in state lengths and is not wrapped: 0.75 on a 2 second state holds
        // from 1.5 seconds onwards, including during later loops.
        if (t.ExitTime is { } exit && l.Time / l.State.Length < exit)
        {
            return false;
        }

        // All conditions must hold together. With an empty list the loop is skipped, so the exit
        // time alone decides.
        foreach (var c in t.Conditions)
        {
            var v = _values.GetValueOrDefault(c.Parameter);
            var ok = c.Mode switch
            {
                AnimatorConditionMode.IsTrue => v > 0.5f,
                AnimatorConditionMode.IsFalse => v <= 0.5f,
                AnimatorConditionMode.Greater => v > c.Threshold,
                AnimatorConditionMode.Less => v < c.Threshold,
                AnimatorConditionMode.Equals => v == c.Threshold,
                _ => v != c.Threshold,
            };
            if (!ok)
            {
                return false;
            }
        }

        return true;
    }

    private void Set(string name, float value, bool bools)
    {
        if (Check(name, bools))
        {
            // Check has confirmed that the name is in _types, so the indexer cannot throw.
            // SetFloat with 2.6 on an Int parameter stores 3.
            _values[name] = _types[name] == AnimatorParameterType.Int ? MathF.Round(value) : value;
        }
    }

    private float Get(string name, bool bools) => Check(name, bools) ? _values[name] : 0f;

    private bool Check(string name, bool bools)
    {
        if (!_types.TryGetValue(name, out var type))
        {
            Warn(name, $"Animator on '{Name}': parameter '{name}' does not exist.");
            return false;
        }

        // The flag tells which family the caller expects. Bool and Trigger are interchangeable,
        // and so are Int and Float, but mixing the families is refused with a warning.
        if (bools != (type is AnimatorParameterType.Bool or AnimatorParameterType.Trigger))
        {
            Warn(name, $"Animator on '{Name}': parameter '{name}' is a {type}.");
            return false;
        }

        return true;
    }

    private void Warn(string key, string text)
    {
        if (_warned.Add(key))
        {
            Engine.Log.Warning(text);
        }
    }

    /// <summary>One layer's place in its state machine.</summary>
    private sealed class Layer
    {
        public Layer(AnimatorControllerLayer entry)
        {
            Entry = entry;
            // An unknown default state falls back to the first one, so a layer must have at least
            // one state.
            State = entry.FindState(entry.DefaultState) ?? entry.States[0];
            Fresh = true;
        }

        public AnimatorControllerLayer Entry { get; }

        public AnimatorState State { get; private set; }

        public float Time { get; set; }

        public bool Fresh { get; set; }

        /// <summary>
        /// Entering the state the layer is already in restarts it, since time and Fresh are set
        /// regardless.
        /// </summary>
        public void Enter(AnimatorState state, float time)
        {
            State = state;
            Time = time;
            Fresh = true;
        }
    }
}
