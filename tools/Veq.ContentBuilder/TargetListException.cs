namespace Veq.ContentBuilder;

/// <summary>A target list that cannot be built; the message names the file and line.</summary>
public sealed class TargetListException : Exception
{
    public TargetListException(string message)
        : base(message)
    {
    }

    public TargetListException(string message, Exception inner)
        : base(message, inner)
    {
    }

    public TargetListException()
    {
    }
}
