using System.Collections;
using Stage.Core;
using Stage.Routines;

namespace Stage.Bench;

/// <summary>Hosts a routine that never ends: it waits a frame, or a short time, over and over.</summary>
public sealed class Ticker : Behaviour
{
    private static readonly WaitForSeconds Pause = new(0.25f);

    public int Ticks { get; private set; }

    public IEnumerator EveryFrame()
    {
        while (true)
        {
            Ticks++;
            yield return null;
        }
    }

    public IEnumerator Timed()
    {
        while (true)
        {
            Ticks++;
            yield return Pause;
        }
    }
}
