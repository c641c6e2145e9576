using System.Numerics;

namespace Stage.Gui;

using Stage.Input;

/// <summary>The pointer as one GUI pass sees it: the mouse or first finger of this frame.</summary>
internal readonly record struct GuiPointer(Vector2 Position, bool Pressed, bool Held, bool Released)
{
    public static GuiPointer Read(Input input)
    {
        foreach (var t in input.Touches)
        {
            if (t.FingerId == 0)
            {
                // A cancelled touch lets go without a click.
                return new GuiPointer(
                    t.Position,
                    t.Phase == TouchPhase.Began,
                    t.Phase is not (TouchPhase.Ended or TouchPhase.Canceled),
                    t.Phase == TouchPhase.Ended);
            }
        }

        return new GuiPointer(input.MousePosition, false, false, false);
    }
}
