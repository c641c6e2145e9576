using Stage.Animation;
using Stage.Audio;
using Stage.Resources;
using VEQ_Utilities;

namespace Veq.Behaviours.Interaction;

/// <summary>
/// An older tap controller: a new touch that hits a collider plays a clip chosen by the hit object's name (the
/// first parts of the Tarnwick piece and three buttons), and for the first two parts an animator state.
/// </summary>
public sealed class soundCon : Behaviour
{
    public AudioClip?[] aClips = [];

    public AudioSource? myAudioSource;

    public Animator? anim;

    public string btnName = "";

    protected override void Start()
    {
        myAudioSource = GetComponent<AudioSource>();
        anim = GetComponent<Animator>();
    }

    protected override void Update()
    {
        if (FirstTouch.NewTouchHit(Engine) is not { } hit)
        {
            return;
        }

        btnName = hit.Name;
        switch (btnName)
        {
            case Tarnwick_AniCtrls.Prefix + "_01":
                PlayClip(0);
                PlayState(Tarnwick_AniCtrls.Prefix + "_Ani_01_Play");
                PlayState("Play");
                break;
            case Tarnwick_AniCtrls.Prefix + "_02":
                PlayClip(1);
                PlayState("Play");
                break;
            case Tarnwick_AniCtrls.Prefix + "_03":
                PlayClip(2);
                break;
            case "myButton4":
                PlayClip(3);
                break;
            case "myButton5":
                PlayClip(4);
                break;
            case "myButton6":
                PlayClip(5);
                break;
        }
    }

    private void PlayClip(int index)
    {
        if (myAudioSource is { IsDestroyed: false } source && index < aClips.Length)
        {
            source.clip = aClips[index];
            source.Play();
        }
    }

    private void PlayState(string state)
    {
        if (anim is { IsDestroyed: false } a)
        {
            a.Play(state);
        }
    }
}
