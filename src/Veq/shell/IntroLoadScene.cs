using Stage.Animation;
using VEQ_Utilities;

namespace Veq.Shell;

/// <summary>An intro without a check: two intro clips after a delay, then the scene named in its settings.</summary>
public sealed class IntroLoadScene : Behaviour
{
    public float startWaitTime = 1f;

    public float loadingWaitTime = 4f;

    public string sceneToLoad = "";

    public Animation? anim1;

    public Animation? anim2;

    public void PlayIntroAnimation()
    {
        anim1?.Play("Start");
        anim2?.Play("Take 001");
    }

    public void LoadScene() => Engine.Scenes.LoadScene(sceneToLoad);

    protected override void Start()
    {
        Delay.DelayFunction(this, PlayIntroAnimation, startWaitTime);
        Delay.DelayFunction(this, LoadScene, startWaitTime + loadingWaitTime);
    }
}
