using System.Diagnostics;
using System.Numerics;
using Stage.Core;
using Stage.Yaml;

namespace Stage;

/// <summary>Templates instantiated over several frames within a budget per frame.</summary>
public sealed partial class Engine
{
    private readonly List<TemplateBuild> _builds = new();
    private int _budgetFrame = -1;
    private int _partsLeft;

    /// <summary>How much of the templates being built over several frames is made each frame.</summary>
    public TemplateBudget TemplateBudget { get; set; } = TemplateBudget.Default;

    /// <summary>Templates being built over several frames, not yet done.</summary>
    public int TemplatesBuilding => _builds.Count;

    /// <summary>
    /// Instantiates a template over as many frames as the <see cref="TemplateBudget"/> needs; see
    /// <see cref="TemplateBuild"/>. The first part is made in this call, and one that fits in what is left of this
    /// frame's budget is built at once and comes back done. Yield the build from a routine to wait for it. An
    /// <paramref name="owner"/> (the object whose script asked for the instance) that is destroyed before the
    /// instance is in place cancels the build, so nothing appears for a requester that is gone.
    /// </summary>
    public TemplateBuild InstantiateInSteps(Template template, Transform? parent = null, EngineObject? owner = null) =>
        StartBuild(template, parent, owner, null, null);

    /// <summary>As <see cref="InstantiateInSteps(Template, Transform?, EngineObject?)"/>, the instance put at a world position and rotation.</summary>
    public TemplateBuild InstantiateInSteps(Template template, Vector3 position, Quaternion rotation, Transform? parent = null, EngineObject? owner = null) =>
        StartBuild(template, parent, owner, position, rotation);

    /// <summary>Each frame, after a pending scene load: the builds in the order they were started share the budget.</summary>
    private void StepTemplateBuilds()
    {
        if (_builds.Count == 0)
        {
            return;
        }

        var parts = PartsLeft();
        var deadline = Deadline();
        foreach (var build in _builds.ToArray())
        {
            build.Step(ref parts, deadline);
        }

        _partsLeft = parts;
        _builds.RemoveAll(b => b.IsDone);
    }

    private TemplateBuild StartBuild(Template template, Transform? parent, EngineObject? owner, Vector3? position, Quaternion? rotation)
    {
        ArgumentNullException.ThrowIfNull(template);
        if (owner is { IsAlive: false })
        {
            Log.Info($"Template '{template.Name}' was not instantiated: its owner was destroyed.");
            return new TemplateBuild(this, template, null, "its owner was destroyed");
        }

        var parts = PartsLeft();
        var expected = SceneBuilder.CountParts(new BuildContext(this, template.Assets), template.Root, parts);

        // What fits in this frame's budget (its parts and the move into place) with nothing queued is built in place.
        if (_builds.Count == 0 && expected < parts)
        {
            _partsLeft = parts - expected - 1;
            return new TemplateBuild(this, template, template.Instantiate(this, parent, position, rotation), null);
        }

        var build = new TemplateBuild(this, template, parent, owner, position, rotation, expected);
        if (_builds.Count == 0)
        {
            build.Step(ref parts, Deadline());
            _partsLeft = parts;
        }

        if (!build.IsDone)
        {
            _builds.Add(build);
        }

        return build;
    }

    private int PartsLeft()
    {
        if (_budgetFrame != Time.FrameCount)
        {
            _budgetFrame = Time.FrameCount;
            _partsLeft = Math.Max(1, TemplateBudget.PartsPerFrame);
        }

        return _partsLeft;
    }

    private long Deadline() =>
        TemplateBudget.TimePerStep is { } t ? Stopwatch.GetTimestamp() + (long)(t.TotalSeconds * Stopwatch.Frequency) : 0;
}
