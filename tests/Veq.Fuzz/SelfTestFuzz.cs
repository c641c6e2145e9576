namespace Veq.Fuzz;

/// <summary>
/// A reader that does every wrong thing on purpose, one per input byte: takes, refuses, throws, overflows its stack,
/// never answers, writes outside its folder, or refuses unclearly. The harness's own test runs it to show that each
/// of these is caught and that the run goes on past it.
/// </summary>
public sealed class SelfTestFuzz : FuzzFormat
{
    public const int Kinds = 7;

    public override string Name => "selftest";

    public override string Reader => "a reader that fails on purpose";

    public override IReadOnlyList<byte[]> Seeds(Corpus corpus) => [[0]];

    public override byte[] Make(Random random, Corpus corpus) => [(byte)random.Next(Kinds)];

    public override Verdict Check(byte[] input, Sandbox sandbox)
    {
        try
        {
            switch (input[0])
            {
                case 0:
                    return Verdict.Accepted;
                case 1:
                    throw new InvalidDataException("selftest.input:1: refused");
                case 2:
                    throw new InvalidOperationException("not the reader's refusal");
                case 3:
                    return Deep(0) > 0 ? Verdict.Accepted : Verdict.Rejected;
                case 4:
                    while (input.Length > 0)
                    {
                        Thread.SpinWait(1000);
                    }

                    return Verdict.Accepted;
                case 5:
                    File.WriteAllText(Path.Combine(sandbox.Root, "cwd", "stray.txt"), "outside");
                    return Verdict.Accepted;
                default:
                    throw new InvalidDataException("refused without naming the file");
            }
        }
        catch (InvalidDataException e)
        {
            return Clarity.Refusal(e, "selftest.input");
        }
        catch (InvalidOperationException e)
        {
            return Verdict.Crash(e);
        }
    }

    public override bool Allowed(string name) => false;

    private static int Deep(int depth) => depth < 0 ? 0 : 1 + Deep(depth + 1);
}
