/*
 * Runs the build steps one after another and turns their outcome into console messages and an exit
 * code. The action in Main builds the target dataset, films, packs, server pages and catalogue,
 * then the sound clips and thumbnails; the first step to report a problem ends the run with 1. The
 * order matters, since the catalogue is signed over what the earlier steps have written. Films and
 * Catalogue wrap their steps and hand back a problem text, or null when all went well.
 */
using System.CommandLine;

namespace Veq.ContentBuilder;

/// <summary>Command line of the content builder: turns a content folder into the files the viewer ships.</summary>
public static class Program
{
    /// <summary>
    /// Both folders are required options, so leaving one out is reported as a parse error and the
    /// build action does not run.
    /// </summary>
    public static int Main(string[] args)
    {
        var content = new Option<DirectoryInfo>("--content") { Description = "The content source folder (holds targets/targets.yaml).", Required = true };
        var output = new Option<DirectoryInfo>("--out") { Description = "Where the built content goes (e.g. build/content).", Required = true };
        var force = new Option<bool>("--force") { Description = "Build even when the outputs are up to date." };
        var signingKey = new Option<FileInfo?>("--signing-key")
        {
            Description = $"The deployment's private key (P-256, PEM) the catalogue is signed with; default ${SigningKey.EnvironmentVariable}, else a development key made in a keys folder beside --out.",
        };
        var root = new RootCommand("Builds the viewer's generated content: the target dataset, the content packs, their signed catalogue and their thumbnails.") { content, output, force, signingKey };
        root.SetAction(result =>
        {
            var build = new TargetDatasetBuild(result.GetValue(content)!.FullName, result.GetValue(output)!.FullName);
            // The outcome is kept rather than checked at once: its warnings and problem are
            // printed only after the catalogue step. A problem in the target list therefore still
            // lets films, packs and catalogue be built, but stops the sound clips and thumbnails.
            var outcome = build.Run(result.GetValue(force));
            if (Films(result.GetValue(content)!.FullName, result.GetValue(output)!.FullName, result.GetValue(force)) is { } filmProblem)
            {
                Console.Error.WriteLine(filmProblem);
                return 1;
            }

            var packs = new PackBuild(result.GetValue(content)!.FullName, result.GetValue(output)!.FullName);
            try
            {
                var written = packs.Run(result.GetValue(force));
                Console.WriteLine(written > 0 ? $"content builder: wrote {written} packs to {packs.PacksFolder}" : $"content builder: {packs.PacksFolder} is up to date");
                // Shares the try block with the packs, so a failure here is also reported as
                // "cannot build the packs".
                new ServerPagesBuild(result.GetValue(output)!.FullName).Run();
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException)
            {
                Console.Error.WriteLine($"content builder: cannot build the packs: {e.Message}");
                return 1;
            }

            // Signs the output as it stands at this point, so a new step whose files belong in the
            // catalogue has to go above this line. Without --signing-key the second argument is
            // null and Catalogue picks the key itself.
            if (Catalogue(result.GetValue(output)!.FullName, result.GetValue(signingKey)?.FullName) is { } catalogueProblem)
            {
                Console.Error.WriteLine(catalogueProblem);
                return 1;
            }

            // Warnings arrive as one string with a line for each; an empty string yields no
            // entries, so nothing is printed.
            foreach (var warning in outcome.Warnings.Split('\n', StringSplitOptions.RemoveEmptyEntries))
            {
                Console.Error.WriteLine(warning);
            }

            // Reached with films, packs and catalogue already written; returning 1 here does not
            // undo them.
            if (outcome.Problem is { } problem)
            {
                Console.Error.WriteLine(problem);
                return 1;
            }

            Console.WriteLine(outcome.Built
                ? $"content builder: wrote {outcome.Targets} targets to {build.DatasetFolder}"
                : $"content builder: {build.DatasetFolder} is up to date");

            try
            {
                var sounds = new SoundBuild(result.GetValue(content)!.FullName, result.GetValue(output)!.FullName).Run(result.GetValue(force));
                Console.WriteLine(sounds > 0 ? $"content builder: wrote {sounds} sound clips" : "content builder: the sound clips are up to date");
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException)
            {
                Console.Error.WriteLine($"content builder: cannot build the sound clips: {e.Message}");
                return 1;
            }

            var thumbnails = new ThumbnailBuild(result.GetValue(content)!.FullName, result.GetValue(output)!.FullName);
            // Unlike the pack and sound steps, this one reports a TargetListException as a failure
            // and does not catch ArgumentException.
            try
            {
                var (made, thumbnailWarnings) = thumbnails.Run(result.GetValue(force));
                foreach (var warning in thumbnailWarnings)
                {
                    Console.Error.WriteLine(warning);
                }

                Console.WriteLine(made > 0 ? $"content builder: wrote {made} thumbnails to {thumbnails.ThumbnailsFolder}" : $"content builder: {thumbnails.ThumbnailsFolder} is up to date");
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or TargetListException)
            {
                Console.Error.WriteLine($"content builder: cannot build the thumbnails: {e.Message}");
                return 1;
            }

            return 0;
        });
        return root.Parse(args).Invoke();
    }

    /// <summary>The films (before the catalogue, which lists those for the server); the problem, or null.</summary>
    private static string? Films(string content, string output, bool force)
    {
        try
        {
            var (made, upToDate, problems) = new FilmBuild(content, output).Run(force);
            // FilmBuild returns warnings and errors in one list, told apart only by this prefix. A
            // warning worded differently would count as an error and fail the run, so the text
            // here and in FilmBuild must stay the same.
            foreach (var warning in problems.Where(p => p.StartsWith("content builder: warning:", StringComparison.Ordinal)))
            {
                Console.Error.WriteLine(warning);
            }

            Console.WriteLine(made > 0 ? $"content builder: made {made} films ({upToDate} up to date)" : $"content builder: {upToDate} films are up to date");
            var errors = problems.Where(p => !p.StartsWith("content builder: warning:", StringComparison.Ordinal)).ToList();
            // The summary has been printed by now, so films that were made are counted even when
            // others failed. Several errors become one text, a line for each.
            return errors.Count > 0 ? string.Join("\n", errors) : null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or TargetListException)
        {
            return $"content builder: cannot make the films: {e.Message}";
        }
    }

    /// <summary>Sidecars, catalogue and signature of the server folder; the problem, or null.</summary>
    private static string? Catalogue(string output, string? keyFile)
    {
        // The option wins over the environment variable, and a variable that is unset or empty
        // leaves null, which selects the development key. A relative path in the variable is
        // resolved against the current directory.
        keyFile ??= Environment.GetEnvironmentVariable(SigningKey.EnvironmentVariable) is { Length: > 0 } named ? Path.GetFullPath(named) : null;
        try
        {
            // Needs a value up front, because only the development branch below passes it as an
            // out argument; with a named key it stays false and no message about a new key
            // appears.
            var made = false;
            // The key is disposed when the try block is left, after build.Run has finished signing
            // with it.
            using var key = keyFile is null ? SigningKey.LoadOrMakeDevelopment(SigningKey.DevelopmentPath(output), out made) : SigningKey.Load(keyFile);
            if (made)
            {
                Console.WriteLine($"content builder: made a development signing key at {SigningKey.DevelopmentPath(output)} (not for a deployment: name its key with --signing-key)");
            }

            var build = new CatalogueBuild(output);
            var (listed, changed) = build.Run(key);
            // The message names the key by its file path only, or as the development key when
            // keyFile is null.
            Console.WriteLine(changed
                ? $"content builder: signed the catalogue of {listed} files in {build.CatalogueFile} with {(keyFile is null ? "the development key" : keyFile)}"
                : $"content builder: {build.CatalogueFile} is up to date");
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or System.Security.Cryptography.CryptographicException)
        {
            return $"content builder: cannot sign the catalogue: {e.Message}";
        }
    }
}
