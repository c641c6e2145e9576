/*
 * Forwards static calls to the current engine's GUI model, which places controls in call order, so
 * begin and end calls must nest and pair within one pass.
 */
using Stage.Core;
using Stage.Resources;

namespace Stage.Gui;

/// <summary>The GUI model of the current engine, for <see cref="Behaviour.OnGUI"/> callbacks: <c>GUILayout.Button("Next")</c>.</summary>
public static class GUILayout
{
    /// <summary>
    /// Looked up on every call, so a change of current engine takes effect at once.
    /// </summary>
    private static Gui Model => Engine.Current.Gui;

    public static void BeginArea(Rect screenRect) => Model.BeginArea(screenRect);

    public static void EndArea() => Model.EndArea();

    public static void BeginVertical(float? width = null) => Model.BeginVertical(width);

    public static void EndVertical() => Model.EndVertical();

    public static void BeginHorizontal(float? width = null) => Model.BeginHorizontal(width);

    public static void EndHorizontal() => Model.EndHorizontal();

    public static void Space(float pixels) => Model.Space(pixels);

    public static void Label(string? text) => Model.Label(text);

    public static bool Button(string? text) => Model.Button(text);

    /// <summary>
    /// The model keeps no toggle state; store the result and pass it back next pass.
    /// </summary>
    public static bool Toggle(bool value, string? text) => Model.Toggle(value, text);

    /// <summary>
    /// Dragging at a quarter of the width with range 0 to 10 returns 2.5.
    /// </summary>
    public static float HorizontalSlider(float value, float min, float max) => Model.HorizontalSlider(value, min, max);
}
