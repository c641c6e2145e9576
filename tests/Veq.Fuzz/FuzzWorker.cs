using System.Diagnostics;
using System.Globalization;
using System.Text;

namespace Veq.Fuzz;

/// <summary>
/// The child side: runs inputs of one format from a first number until a count or a deadline, one line per step on
/// standard output ("S n" before input n; then "A n ms", "R n ms", "F n ms fault base64(detail)", or "H n ms" for one that
/// overran its time, after which the worker stops). A line "D" says it finished. Each input runs on one long-lived
/// thread with the 1.5 MB stack that .NET gives the viewer's worker threads (packs and scenes are read there; the
/// main thread's stack is larger), so input that is too deep for a worker overflows here as it would there, and
/// only this process dies.
/// </summary>
public static class FuzzWorker
{
    public const int StackBytes = 1536 * 1024;

    public static int Run(string formatName, long seed, long first, long count, double seconds, double bound, string top)
    {
        var format = Formats.Create(formatName);
        var corpus = new Corpus(Corpus.FindRepo());
        var sandbox = new Sandbox(top);
        var output = new StreamWriter(Console.OpenStandardOutput(), new UTF8Encoding(false)) { AutoFlush = true };
        var clock = Stopwatch.StartNew();
        using var go = new SemaphoreSlim(0);
        using var done = new SemaphoreSlim(0);
        byte[]? input = null;
        Verdict? verdict = null;
        var thread = new Thread(() =>
        {
            format.Prepare(corpus, sandbox);
            done.Release();
            while (true)
            {
                go.Wait();
                verdict = format.Check(input!, sandbox);
                done.Release();
            }
        }, StackBytes) { IsBackground = true, Name = "fuzz input" };
        thread.Start();
        done.Wait();
        for (var index = first; index < first + count && clock.Elapsed.TotalSeconds < seconds; index++)
        {
            input = Formats.Input(format, corpus, seed, index);
            sandbox.Begin();
            output.WriteLine(string.Create(CultureInfo.InvariantCulture, $"S {index}"));
            var started = clock.Elapsed;
            go.Release();
            if (!done.Wait(TimeSpan.FromSeconds(bound)))
            {
                output.WriteLine(string.Create(CultureInfo.InvariantCulture, $"H {index} {(clock.Elapsed - started).TotalMilliseconds:F0}"));
                return 3;
            }

            if (verdict!.Kind != VerdictKind.Finding && sandbox.Strays(format.Allowed) is { } strays)
            {
                verdict = Verdict.Finding("outside", "files written outside the folder given: " + strays);
            }

            var ms = (clock.Elapsed - started).TotalMilliseconds;
            sandbox.Clear();
            output.WriteLine(verdict.Kind switch
            {
                VerdictKind.Accepted => string.Create(CultureInfo.InvariantCulture, $"A {index} {ms:F1}"),
                VerdictKind.Rejected => string.Create(CultureInfo.InvariantCulture, $"R {index} {ms:F1}"),
                _ => string.Create(CultureInfo.InvariantCulture, $"F {index} {ms:F1} {verdict.Fault} {Convert.ToBase64String(Encoding.UTF8.GetBytes(verdict.Detail ?? ""))}"),
            });
        }

        output.WriteLine("D");
        return 0;
    }
}
