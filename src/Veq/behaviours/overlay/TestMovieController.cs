using VEQ_Utilities;

namespace Veq.Behaviours.Overlay;

/// <summary>
/// A content authors' check of two film surfaces, "Top" and "Bottom": 2 s after start both get the test film,
/// 3 s later both play.
/// </summary>
public class TestMovieController : Behaviour
{
    public const string MovieFile = "TestMovie.mp4";
    public const float LoadSeconds = 2f;
    public const float PlaySeconds = 3f;

    private SceneObject? top;
    private SceneObject? bottom;

    protected override void Start()
    {
        top = Engine.Find("Top");
        bottom = Engine.Find("Bottom");
        Delay.DelayFunction(this, Load, LoadSeconds);
    }

    private void Load()
    {
        foreach (var screen in Screens())
        {
            Utilities.SetMovieTexture(screen, MovieFile);
        }

        Delay.DelayFunction(this, Play, PlaySeconds);
    }

    private void Play()
    {
        foreach (var screen in Screens())
        {
            Utilities.SetMovieTextureState(screen, "Play");
        }

        Engine.Log.Info("Play!!!");
    }

    private IEnumerable<SceneObject> Screens() => new[] { top, bottom }.OfType<SceneObject>();
}
