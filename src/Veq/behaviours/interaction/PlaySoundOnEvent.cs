/*
 * Gives animation events ten parameterless methods to call, each handing its own numbered source
 * and clip to one shared helper. The fields are read at the moment of the call and nothing is
 * remembered between calls, so a clip or source swapped at run time counts from the next event.
 */
using Stage.Audio;
using Stage.Resources;

namespace Veq.Behaviours.Interaction;

/// <summary>
/// Ten sound slots for animation events: AudioNN plays clip NN once on source NN, over whatever that source already
/// plays, so two quick calls overlap. An empty slot plays nothing.
/// </summary>
public sealed class PlaySoundOnEvent : Behaviour
{
    /// <summary>
    /// Clip and source pair up by number alone; slots may share one source, and their sounds then
    /// overlap on it.
    /// </summary>
    public AudioClip? audio_clip01;

    public AudioSource? audio_source01;

    public AudioClip? audio_clip02;

    public AudioSource? audio_source02;

    public AudioClip? audio_clip03;

    public AudioSource? audio_source03;

    public AudioClip? audio_clip04;

    public AudioSource? audio_source04;

    public AudioClip? audio_clip05;

    public AudioSource? audio_source05;

    public AudioClip? audio_clip06;

    public AudioSource? audio_source06;

    public AudioClip? audio_clip07;

    public AudioSource? audio_source07;

    public AudioClip? audio_clip08;

    public AudioSource? audio_source08;

    public AudioClip? audio_clip09;

    public AudioSource? audio_source09;

    public AudioClip? audio_clip10;

    public AudioSource? audio_source10;

    public void Audio01() => Play(audio_source01, audio_clip01);

    public void Audio02() => Play(audio_source02, audio_clip02);

    public void Audio03() => Play(audio_source03, audio_clip03);

    public void Audio04() => Play(audio_source04, audio_clip04);

    public void Audio05() => Play(audio_source05, audio_clip05);

    public void Audio06() => Play(audio_source06, audio_clip06);

    public void Audio07() => Play(audio_source07, audio_clip07);

    public void Audio08() => Play(audio_source08, audio_clip08);

    public void Audio09() => Play(audio_source09, audio_clip09);

    public void Audio10() => Play(audio_source10, audio_clip10);

    private static void Play(AudioSource? source, AudioClip? clip)
    {
        // The pattern rejects null and also a source destroyed while its field still refers to it,
        // so a late event is ignored.
        if (source is { IsDestroyed: false })
        {
            // The clip travels as an argument, leaving the source's own clip unassigned here; a
            // null clip is passed on as it is.
            source.PlayOneShot(clip);
        }
    }
}
