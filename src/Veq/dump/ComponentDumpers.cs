/*
 * Writes the observable state of one component as properties of a JSON object that the caller has
 * already opened and will close. StateDump calls Write for each live component right after its
 * type, so an entry may add only named properties and must close the arrays and objects it starts.
 * Write searches the All table in order, and Entry turns each typed lambda into one that takes a
 * plain Component. Floating-point values pass through Round on their way out.
 */
using System.Numerics;
using System.Text.Json;
using Stage.Animation;
using Stage.Ar;
using Stage.Audio;
using Stage.Media;
using Stage.Physics;
using Stage.UI;

namespace Veq.Dump;

/// <summary>
/// What the dump says of each kind of component: the first entry whose type the component is wins, so more
/// specific kinds come before their bases. A new kind is one more entry.
/// </summary>
public static class ComponentDumpers
{
    /// <summary>
    /// The Behaviour entry at the end catches each Behaviour that no earlier entry took, so a new
    /// kind of Behaviour added below it would never be reached.
    /// </summary>
    public static IReadOnlyList<(Type Kind, Action<Component, Utf8JsonWriter> Write)> All { get; } =
    [
        Entry<RectTransform>((c, w) =>
        {
            Vec(w, "anchoredPosition", c.AnchoredPosition);
            Vec(w, "sizeDelta", c.SizeDelta);
            // Under this key a RectTransform gives its local scale, while the Transform entry uses
            // the same key for the lossy scale.
            Vec(w, "scale", c.Transform.LocalScale);
        }),
        Entry<Transform>((c, w) =>
        {
            Vec(w, "localPosition", c.LocalPosition);
            // Rotations are written as Euler angles, not as quaternion components.
            Vec(w, "localRotation", c.LocalEulerAngles);
            Vec(w, "localScale", c.LocalScale);
            Vec(w, "position", c.Position);
            Vec(w, "rotation", c.EulerAngles);
            Vec(w, "scale", c.LossyScale);
        }),
        Entry<Renderer>((c, w) => w.WriteBoolean("enabled", c.Enabled)),
        Entry<Collider>((c, w) => w.WriteBoolean("enabled", c.Enabled)),
        Entry<CanvasGroup>((c, w) =>
        {
            Enabled(w, c);
            Number(w, "alpha", c.Alpha);
            w.WriteBoolean("interactable", c.Interactable);
            w.WriteBoolean("blocksRaycasts", c.BlocksRaycasts);
        }),
        Entry<Text>((c, w) =>
        {
            Enabled(w, c);
            w.WriteString("text", c.Content);
            Colour(w, "color", c.Color);
        }),
        Entry<Graphic>((c, w) =>
        {
            Enabled(w, c);
            Colour(w, "color", c.Color);
        }),
        Entry<Toggle>((c, w) =>
        {
            Enabled(w, c);
            w.WriteBoolean("interactable", c.Interactable);
            w.WriteBoolean("isOn", c.IsOn);
        }),
        Entry<Selectable>((c, w) =>
        {
            Enabled(w, c);
            w.WriteBoolean("interactable", c.Interactable);
        }),
        Entry<Animator>((c, w) =>
        {
            Enabled(w, c);
            w.WriteString("state", c.CurrentStateName);
            w.WriteStartArray("triggersSet");
            // Without a controller the loop runs over an empty list, so the array is still
            // written, but empty.
            foreach (var p in c.RuntimeAnimatorController?.Parameters ?? [])
            {
                // The type is tested first, so GetBool is asked only about triggers; those not set
                // are left out.
                if (p.Type == AnimatorParameterType.Trigger && c.GetBool(p.Name))
                {
                    w.WriteStringValue(p.Name);
                }
            }

            w.WriteEndArray();
        }),
        Entry<Animation>((c, w) =>
        {
            Enabled(w, c);
            w.WriteBoolean("isPlaying", c.isPlaying);
            w.WriteStartArray("playing");
            foreach (var s in c.States.Where(s => s.Enabled))
            {
                w.WriteStartObject();
                w.WriteString("clip", s.Name);
                Number(w, "time", s.Time);
                w.WriteEndObject();
            }

            w.WriteEndArray();
        }),
        Entry<AudioSource>((c, w) =>
        {
            Enabled(w, c);
            // Without a clip the key stays and its value is a JSON null.
            w.WriteString("clip", c.clip?.Name);
            w.WriteBoolean("isPlaying", c.isPlaying);
        }),
        Entry<VideoPlayer>((c, w) =>
        {
            Enabled(w, c);
            w.WriteString("state", c.State.ToString());
            w.WriteString("source", c.OpenSource);
            Number(w, "time", c.TimeSeconds);
        }),
        Entry<ImageTarget>((c, w) =>
        {
            Enabled(w, c);
            w.WriteString("target", c.TargetName);
            w.WriteString("status", c.CurrentStatus.ToString());
            w.WriteString("statusDetail", c.CurrentStatusDetail.ToString());
            // Either outline can be null, and then its key is missing from the dump rather than
            // null.
            Outline(w, "screenOutline", TargetOutlines.OnScreen(c));
            Outline(w, "muralOutline", TargetOutlines.MuralOnScreen(c));
        }),
        Entry<Behaviours.Interaction.DragAndReturn>((c, w) =>
        {
            Enabled(w, c);
            Vec(w, "originalLocation", c.originalLocation);
            w.WriteBoolean("returning", c.IsReturning);
        }),
        Entry<VEQ_Utilities.Tarnwick_AniCtrls>((c, w) =>
        {
            Enabled(w, c);
            // Both values are static, so they are read from the type and come out the same for
            // each component of this kind.
            w.WriteString("btnName", VEQ_Utilities.Tarnwick_AniCtrls.btnName);
            w.WriteString("objectGame", VEQ_Utilities.Tarnwick_AniCtrls.objectGame?.Name);
        }),
        Entry<Behaviour>((c, w) => Enabled(w, c)),
    ];

    /// <summary>Writes the state of a component as the first matching entry says; other kinds give only their type.</summary>
    public static void Write(Component component, Utf8JsonWriter writer)
    {
        ArgumentNullException.ThrowIfNull(component);
        foreach (var (kind, write) in All)
        {
            // Derived types match too. When nothing matches, the loop ends with no property
            // written.
            if (kind.IsInstanceOfType(component))
            {
                write(component, writer);
                return;
            }
        }
    }

    /// <summary>Four decimals keep dumps stable across float noise.</summary>
    public static double Round(double value) => double.IsFinite(value) ? Math.Round(value, 4) + 0.0 : 0.0;

    /// <summary>
    /// The cast holds because Write checks the kind first; other code that takes an entry from All
    /// must do the same.
    /// </summary>
    private static (Type, Action<Component, Utf8JsonWriter>) Entry<T>(Action<T, Utf8JsonWriter> write)
        where T : Component => (typeof(T), (c, w) => write((T)c, w));

    private static void Enabled(Utf8JsonWriter w, Behaviour b) => w.WriteBoolean("enabled", b.Enabled);

    /// <summary>
    /// The JSON writer throws on NaN and infinity, which Round turns into 0. Round also adds 0.0 so
    /// that -0.00001, which rounds to -0, is written as 0.
    /// </summary>
    private static void Number(Utf8JsonWriter w, string name, double value) => w.WriteNumber(name, Round(value));

    private static void Vec(Utf8JsonWriter w, string name, Vector2 v) => Numbers(w, name, v.X, v.Y);

    private static void Vec(Utf8JsonWriter w, string name, Vector3 v) => Numbers(w, name, v.X, v.Y, v.Z);

    private static void Outline(Utf8JsonWriter w, string name, Vector2[]? corners)
    {
        if (corners is not null)
        {
            // The corners are flattened into x, y pairs, so four corners give one array of eight
            // numbers.
            Numbers(w, name, [.. corners.SelectMany(c => new[] { c.X, c.Y })]);
        }
    }

    private static void Colour(Utf8JsonWriter w, string name, Color c) => Numbers(w, name, c.r, c.g, c.b, c.a);

    private static void Numbers(Utf8JsonWriter w, string name, params float[] values)
    {
        w.WriteStartArray(name);
        foreach (var v in values)
        {
            // The float is widened to double before rounding, so 0.1f, which becomes
            // 0.10000000149, is written as 0.1.
            w.WriteNumberValue(Round(v));
        }

        w.WriteEndArray();
    }
}
