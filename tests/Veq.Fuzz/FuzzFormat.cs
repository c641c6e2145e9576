namespace Veq.Fuzz;

/// <summary>
/// One kind of outside input and the real reader of it. An input is made from a seed by mutation, deterministically
/// from its random source; <see cref="Check"/> runs the reader on it and says whether it was taken, refused with one
/// clear error, or did something it must not.
/// </summary>
public abstract class FuzzFormat
{
    public abstract string Name { get; }

    /// <summary>What the input is and which reader takes it, for the report.</summary>
    public abstract string Reader { get; }

    /// <summary>The seeds from the corpus; a format with none cannot run.</summary>
    public abstract IReadOnlyList<byte[]> Seeds(Corpus corpus);

    /// <summary>Once per worker, on the thread that runs the inputs.</summary>
    public virtual void Prepare(Corpus corpus, Sandbox sandbox)
    {
    }

    /// <summary>A new input: a seed with mutations.</summary>
    public virtual byte[] Make(Random random, Corpus corpus)
    {
        var seeds = Seeds(corpus);
        return Mutator.Mutate(random, seeds[random.Next(seeds.Count)], corpus.Donors);
    }

    /// <summary>Runs the reader on the input inside the sandbox's fresh input folder.</summary>
    public abstract Verdict Check(byte[] input, Sandbox sandbox);

    /// <summary>Which names may stand in the input folder after a run (the input's file, the folder the reader was given).</summary>
    public abstract bool Allowed(string name);
}
