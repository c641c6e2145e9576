using Stage.Audio;
using Stage.Input;
using Stage.Resources;

namespace Veq.Behaviours.Overlay;

/// <summary>
/// A content authors' sound check: a new touch on a collider plays the clip of the part it hits on the own audio
/// source: the piece's parts 1 to 3 (prefix "_01" to "_03") clips 0 to 2, "myButton4" to "myButton6" clips 3 to 5.
/// </summary>
public class Test_01 : Behaviour
{
    public List<AudioClip> aClips { get; set; } = new();

    /// <summary>The piece's prefix its numbered parts are named with.</summary>
    public string partPrefix { get; set; } = "Tarnwick";

    /// <summary>The object the last new touch hit.</summary>
    public string btnName { get; set; } = string.Empty;

    /// <summary>The clip a part plays, or -1 for an object that plays none.</summary>
    public int ClipOf(string name)
    {
        for (var part = 1; part <= 3; part++)
        {
            if (name == $"{partPrefix}_{part:00}")
            {
                return part - 1;
            }
        }

        return name switch
        {
            "myButton4" => 3,
            "myButton5" => 4,
            "myButton6" => 5,
            _ => -1,
        };
    }

    protected override void Update()
    {
        var input = Engine.Input;
        if (input.TouchCount == 0 || input.GetTouch(0).Phase != TouchPhase.Began || Camera.Main(Engine) is not { } camera)
        {
            return;
        }

        if (!Engine.Physics.Raycast(camera.ScreenPointToRay(input.GetTouch(0).Position), out var hit))
        {
            return;
        }

        btnName = hit.SceneObject.Name;
        var clip = ClipOf(btnName);
        if (clip >= 0 && clip < aClips.Count && SceneObject.GetComponent<AudioSource>() is { } source)
        {
            source.clip = aClips[clip];
            source.Play();
        }
    }
}
