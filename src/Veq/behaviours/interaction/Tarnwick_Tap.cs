using Stage.Animation;
using Stage.Audio;
using Stage.Resources;
using VEQ_Utilities;

namespace Veq.Behaviours.Interaction;

/// <summary>
/// One tappable part of the Tarnwick piece: a new touch that hits any collider plays the part's clip on its own
/// source, its animator's "Play" state, and hides the piece's heart.
/// </summary>
public sealed class Tarnwick_Tap : Behaviour
{
    public const string Heart = Tarnwick_AniCtrls.Prefix + "_Heart_";

    public AudioClip? audioClip;

    public AudioSource? sceneAudioSource;

    public Animator? anim;

    protected override void Start()
    {
        sceneAudioSource = GetComponent<AudioSource>();
        anim = GetComponent<Animator>();
    }

    protected override void Update()
    {
        if (FirstTouch.NewTouchHit(Engine) is null)
        {
            return;
        }

        if (sceneAudioSource is { IsDestroyed: false } source)
        {
            source.clip = audioClip;
            source.Play();
        }

        if (anim is { IsDestroyed: false } a)
        {
            a.Play("Play");
        }

        AnimationUtils.SetAnimatorTriggerState(Heart, "Hide");
    }
}
