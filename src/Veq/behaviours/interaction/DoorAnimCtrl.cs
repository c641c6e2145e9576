using Stage.Animation;
using Stage.Input;

namespace Veq.Behaviours.Interaction;

/// <summary>
/// Opens and closes a door when a new touch lands on the object named "Door01": each touch that began this frame
/// asks the own animator for the state after the current one ("none" or "Dclose" opens, "Dopen" closes).
/// </summary>
public sealed class DoorAnimCtrl : Behaviour
{
    public const string Door = "Door01";

    public Animator? anim;

    /// <summary>Name of the object the last new touch hit.</summary>
    public string btnName = "";

    protected override void Start() => anim = GetComponent<Animator>();

    protected override void Update()
    {
        if (FirstTouch.NewTouchHit(Engine) is not { } hit)
        {
            return;
        }

        btnName = hit.Name;
        if (btnName != Door || anim is not { IsDestroyed: false } a)
        {
            return;
        }

        // Every touch asks from the state the frame began in: the engine switches states at once, so reading it
        // again after the first request would let a second finger undo the first.
        var current = a.GetCurrentAnimatorStateInfo(0).Name;
        var next = current switch
        {
            "none" or "Dclose" => "Dopen",
            "Dopen" => "Dclose",
            _ => null,
        };
        if (next is null)
        {
            return;
        }

        var input = Engine.Input;
        for (var i = 0; i < input.TouchCount; i++)
        {
            if (input.GetTouch(i).Phase == TouchPhase.Began)
            {
                a.Play(next, 0);
            }
        }
    }
}
