using System.Collections;
using System.Globalization;
using Stage.Audio;
using Stage.Resources;
using Stage.Routines;
using Veq.Behaviours.Interaction;

namespace VEQ_Utilities;

/// <summary>
/// The tap controller of the Tarnwick piece, one per scene. Each new touch that hits a collider hides the heart,
/// reverses the part tapped before and plays the hit part's animation and clip; the "_Children" group brings the
/// heart and its text back. The last tapped part lives in static state, so <see cref="Stop"/> works without an
/// instance (the film mural calls it when its target is lost) and outlives the scene until the next one sets it.
/// </summary>
public sealed class Tarnwick_AniCtrls : Behaviour
{
    public const string Prefix = "Tarnwick";
    public const string Children = Prefix + "_Children";
    public const string HeartText = Prefix + "_Heart_Txt";
    public const string HeartName = Prefix + "_Heart_";
    public const int Parts = 14;

    /// <summary>Clip k-1 belongs to part k (1..14); clip 14 to the heart group.</summary>
    public AudioClip?[] audioClips = new AudioClip?[Parts + 1];

    /// <summary>The heart, hidden by every tap.</summary>
    public SceneObject? heart;

    /// <summary>The instance created last.</summary>
    public static Tarnwick_AniCtrls? instane { get; set; }

    /// <summary>The audio source on the controller's object.</summary>
    public static AudioSource? sceneAudioSource { get; set; }

    /// <summary>Name of the last tapped object; empty until the first tap.</summary>
    public static string btnName { get; set; } = "";

    public static string currentAnim { get; set; } = "";

    /// <summary>The last tapped object (not set by the very first tap).</summary>
    public static SceneObject? objectGame { get; set; }

    /// <summary>Part number 1..14 of a name "Tarnwick_NN", or 0.</summary>
    public static int PartNumber(string name) =>
        name.Length == Prefix.Length + 3 && name.StartsWith(Prefix + "_", StringComparison.Ordinal) &&
        char.IsAsciiDigit(name[^2]) && char.IsAsciiDigit(name[^1]) &&
        int.Parse(name.AsSpan(name.Length - 2), NumberStyles.None, CultureInfo.InvariantCulture) is var k and >= 1 and <= Parts
            ? k
            : 0;

    /// <summary>Target lost: silence the clip, reverse the last part and show the last tapped object again.</summary>
    public static void Stop()
    {
        StopAndClear();
        AnimationUtils.SetAnimatorTriggerState(btnName, "Reverse");
        AnimationUtils.SetAnimatorTriggerState2(objectGame!, "Show");
    }

    protected override void Awake() => instane = this;

    protected override void Start() => sceneAudioSource = GetComponent<AudioSource>();

    // The last tap outlives the scene; the closed scene's controller and its clips need not.
    protected override void OnDestroy()
    {
        if (ReferenceEquals(instane, this))
        {
            instane = null;
        }

        if (sceneAudioSource is { } source && ReferenceEquals(source.SceneObject, SceneObject))
        {
            sceneAudioSource = null;
        }
    }

    protected override void Update()
    {
        if (!FirstTouch.IsNew(Engine.Input))
        {
            return;
        }

        Engine.Log.Info("Mouse Down 1");
        if (FirstTouch.Hit(Engine) is not { } hit)
        {
            return;
        }

        Engine.Log.Info("Mouse Down 2");
        AnimationUtils.SetAnimatorTriggerState2(heart!, "Hide");
        Engine.Log.Info("Mouse Down 3");

        if (btnName.Length > 0)
        {
            AnimationUtils.SetAnimatorTriggerState(btnName, "Reverse");
            btnName = hit.Name;
            objectGame = hit;
            currentAnim = btnName;
            StopAndClear();
        }
        else
        {
            btnName = hit.Name;
            currentAnim = btnName;
        }

        if (PartNumber(btnName) is var k and > 0)
        {
            AnimationUtils.SetAnimatorTriggerState(btnName, "Play");
            PlayClip(k - 1);
            if (k <= 2)
            {
                StartRoutine(WaitForClipEnd());
            }
        }
        else if (btnName == Children)
        {
            AnimationUtils.SetAnimatorTriggerState(HeartText, "Play");
            AnimationUtils.SetAnimatorTriggerState(HeartName, "Show");
            PlayClip(Parts);
        }
    }

    private static AudioSource? Source => sceneAudioSource is { IsDestroyed: false } s ? s : null;

    private static void StopAndClear()
    {
        if (Source is { } s)
        {
            s.Stop();
            s.clip = null;
        }
    }

    private void PlayClip(int index)
    {
        if (Source is { } s)
        {
            s.clip = index < audioClips.Length ? audioClips[index] : null;
            s.Play();
        }
    }

    /// <summary>Reverses whichever part was tapped last once the source falls silent, whatever it played by then.</summary>
    private IEnumerator WaitForClipEnd()
    {
        Engine.Log.Info("Wait  ");
        yield return new WaitWhile(() => Source is { isPlaying: true });
        Engine.Log.Info("Wait  2");
        AnimationUtils.SetAnimatorTriggerState(btnName, "Reverse");
    }
}
