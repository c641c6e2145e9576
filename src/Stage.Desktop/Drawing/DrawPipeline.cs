namespace Stage.Desktop.Drawing;

/// <summary>
/// The passes of a frame in drawing order. A pass that throws is logged once and skipped for that frame, so one
/// broken layer never blanks the others.
/// </summary>
public sealed class DrawPipeline
{
    private readonly List<IDrawPass> _passes = new();
    private readonly HashSet<string> _reported = new(StringComparer.Ordinal);

    public IReadOnlyList<IDrawPass> Passes => _passes;

    public void Add(IDrawPass pass) => _passes.Add(pass);

    /// <summary>Puts a pass in another's place (a measuring wrapper, a variant); false when the old one is not there.</summary>
    public bool Replace(IDrawPass old, IDrawPass replacement)
    {
        var i = _passes.IndexOf(old);
        if (i < 0)
        {
            return false;
        }

        _passes[i] = replacement;
        return true;
    }

    public void Draw(DrawContext context)
    {
        foreach (var pass in _passes)
        {
            try
            {
                pass.Draw(context);
            }
            catch (Exception e)
            {
                if (_reported.Add(pass.Name + e.GetType().Name))
                {
                    context.Engine.Log.Error($"Drawing the {pass.Name} pass threw {e.GetType().Name}: {e.Message}", e);
                }
            }
        }
    }
}
