using System.Diagnostics;
using Stage.Desktop.Drawing;

namespace Stage.Ar.Street.Bench;

/// <summary>A pass that adds the time its inner pass takes to draw.</summary>
internal sealed class TimedPass(IDrawPass inner) : IDrawPass
{
    public IDrawPass Inner { get; set; } = inner;

    public string Name => Inner.Name;

    /// <summary>Time of the last draw.</summary>
    public long LastTicks { get; private set; }

    public void Draw(DrawContext context)
    {
        var start = Stopwatch.GetTimestamp();
        Inner.Draw(context);
        LastTicks = Stopwatch.GetTimestamp() - start;
    }
}
