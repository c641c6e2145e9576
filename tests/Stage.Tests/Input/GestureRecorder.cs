/*
 * Subscribes to the five gesture events on construction and keeps them in one list, so order can
 * be checked across kinds. Names joins that list for comparison with a single string.
 */
using Stage.Input;

namespace Stage.Tests.InputTests;

/// <summary>Records every gesture event of an engine, in order.</summary>
internal sealed class GestureRecorder
{
    public GestureRecorder(TouchGestures gestures)
    {
        gestures.TouchStart += g => Events.Add(("TouchStart", g));
        gestures.SimpleTap += g => Events.Add(("SimpleTap", g));
        gestures.DragStart += g => Events.Add(("DragStart", g));
        gestures.Drag += g => Events.Add(("Drag", g));
        gestures.DragEnd += g => Events.Add(("DragEnd", g));
    }

    public List<(string Name, Gesture Gesture)> Events { get; } = new();

    public string Names => string.Join(" ", Events.Select(e => e.Name));

    /// <summary>
    /// Fails the test if the name occurs twice or not at all.
    /// </summary>
    public Gesture Single(string name) => Assert.Single(Events, e => e.Name == name).Gesture;
}
