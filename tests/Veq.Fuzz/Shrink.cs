namespace Veq.Fuzz;

/// <summary>
/// Makes a finding's input smaller while it still gives the same fault (the same class and exception type): drops
/// halves, quarters and so on down to single bytes. For a test case; inputs that kill the process are not shrunk
/// here, since the check runs in this process.
/// </summary>
public static class Shrink
{
    public static byte[] Run(string formatName, byte[] input, string top)
    {
        var format = Formats.Create(formatName);
        var sandbox = new Sandbox(top);
        var result = Array.Empty<byte>();
        var thread = new Thread(() => result = Smaller(format, sandbox, input), FuzzWorker.StackBytes);
        thread.Start();
        thread.Join();
        return result;
    }

    private static byte[] Smaller(FuzzFormat format, Sandbox sandbox, byte[] input)
    {
        format.Prepare(new Corpus(Corpus.FindRepo()), sandbox);
        var wanted = Key(format, sandbox, input) ?? throw new InvalidOperationException("the input gives no finding here");
        for (var size = Math.Max(1, input.Length / 2); size >= 1; size /= 2)
        {
            for (var at = 0; at + size <= input.Length;)
            {
                byte[] candidate = [.. input.AsSpan(0, at), .. input.AsSpan(at + size)];
                if (Key(format, sandbox, candidate) == wanted)
                {
                    input = candidate;
                }
                else
                {
                    at += size;
                }
            }
        }

        return input;
    }

    private static string? Key(FuzzFormat format, Sandbox sandbox, byte[] input)
    {
        sandbox.Begin();
        var verdict = format.Check(input, sandbox);
        sandbox.Clear();
        return verdict.Kind == VerdictKind.Finding ? $"{verdict.Fault} {verdict.Detail?.Split(':')[0]}" : null;
    }
}
