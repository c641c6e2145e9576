namespace Stage.Ar;

/// <summary>A dataset file that cannot be used: missing, malformed or unsafe.</summary>
public sealed class DatasetException : Exception
{
    public DatasetException(string message)
        : base(message)
    {
    }

    public DatasetException(string message, Exception inner)
        : base(message, inner)
    {
    }

    public DatasetException()
    {
    }
}
