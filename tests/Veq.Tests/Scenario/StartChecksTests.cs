/*
 * Checks that a start refuses unusable paths before it changes anything on disk, and that a
 * damaged preference file does not stop it. The constructor lays out a valid content folder, an
 * empty folder and a plain file for the wrong paths to point at. Start runs the program headless
 * for a moment with the arguments of the test, and the tests compare exit code, error stream, log
 * and folder contents.
 */
using System.Text;

namespace Veq.Tests.Scenario;

/// <summary>What a start does with wrong paths on the command line and with a damaged preference file.</summary>
public sealed class StartChecksTests : IDisposable
{
    /// <summary>
    /// CreateTempSubdirectory makes a folder with a unique name at once, so each test case has its
    /// own.
    /// </summary>
    private readonly string _folder = Directory.CreateTempSubdirectory("veq-checks-").FullName;

    public StartChecksTests()
    {
        Write("base/scenes/build.yaml", "- First\n");
        Write("base/scenes/First.yaml", "- name: Base_First\n");
        Write("a file", "not a folder");
        Directory.CreateDirectory(At("empty"));
    }

    public void Dispose() => Directory.Delete(_folder, recursive: true);

    private string At(string relative) => Path.Combine(_folder, relative);

    private void Write(string relative, string text) => Write(relative, Encoding.UTF8.GetBytes(text));

    /// <summary>
    /// Takes raw bytes because one preference file below is not valid UTF-8 and could not be
    /// written from a string.
    /// </summary>
    private void Write(string relative, byte[] bytes)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(At(relative))!);
        File.WriteAllBytes(At(relative), bytes);
    }

    /// <summary>
    /// Lists every file and folder below the test folder. Sorted, because the file system promises
    /// no order and two listings are compared item by item.
    /// </summary>
    private string[] Everything() =>
        Directory.GetFileSystemEntries(_folder, "*", SearchOption.AllDirectories).Order(StringComparer.Ordinal).ToArray();

    /// <summary>
    /// Arguments stay an array and are not split at spaces, since a path such as "a file" contains
    /// one. --seconds ends a run that does start.
    /// </summary>
    private (int Code, string Error) Start(params string[] args)
    {
        using var error = new StringWriter();
        string[] all = ["--headless", "--seconds", "0.2", "--data-dir", At("data"), .. args];
        var code = Program.Run(all, TextWriter.Null, error, o => Program.Start(o, error));
        return (code, error.ToString());
    }

    /// <summary>Arguments are separated by "|"; "{dir}" is the test's folder.</summary>
    [Theory]
    [InlineData("--log|{dir}/empty", "--log: '{dir}/empty' is a folder; name a file.")]
    [InlineData("--log|{dir}/missing/deeper/run.log", "--log: the folder '{dir}/missing/deeper' does not exist (a log's folder is not made; make it first).")]
    [InlineData("--log|{dir}/a file/run.log", "--log: '{dir}/a file' is a file, not a folder.")]
    [InlineData("--log|/proc/self/veq.log", "--log: '/proc/self/veq.log' is on the proc file system, which cannot keep a log.")]
    [InlineData("--log|/proc/version", "--log: '/proc/version' is on the proc file system, which cannot keep a log.")]
    [InlineData("--log|/sys/veq.log", "--log: '/sys/veq.log' is on the sysfs file system, which cannot keep a log.")]
    [InlineData("--content|{dir}/missing/content", "--content: the folder '{dir}/missing/content' does not exist.")]
    [InlineData("--content|{dir}/a file", "--content: '{dir}/a file' is a file, not a content folder.")]
    [InlineData("--content|{dir}/empty", "--content: '{dir}/empty' is not a content folder: it has no scenes/build.yaml.")]
    [InlineData("--content|{dir}/missing|--content-root|{dir}/base", "--content: the folder '{dir}/missing' does not exist.")]
    public void A_path_that_cannot_be_used_exits_with_2_and_one_line_and_creates_nothing(string args, string expected)
    {
        // Taken before the start, so that even the data folder named by Start would show up as a
        // difference.
        var before = Everything();
        string[] named = [.. args.Replace("{dir}", _folder, StringComparison.Ordinal).Split('|')];
        // Adds the good content folder unless the case names its own, so that the path under test
        // is the only thing wrong.
        if (!named.Contains("--content"))
        {
            named = [.. named, "--content", At("base")];
        }

        var (code, error) = Start(named);

        Assert.Equal(2, code);
        // Compares the whole stream, so a second line or a stack trace would fail the test too.
        Assert.Equal(expected.Replace("{dir}", _folder, StringComparison.Ordinal) + Environment.NewLine, error);
        Assert.Equal(before, Everything());
    }

    [Fact]
    public void A_log_in_an_existing_folder_is_made_and_a_log_that_exists_is_appended_to()
    {
        // The old log gets a line of its own first; finding it still at index 0 afterwards shows
        // that the start appended and did not overwrite.
        Write("old.log", "info: an earlier run\n");

        Assert.Equal((0, ""), Start("--content", At("base"), "--log", At("new.log")));
        Assert.Equal((0, ""), Start("--content", At("base"), "--log", At("old.log")));

        Assert.Contains(File.ReadAllLines(At("new.log")), l => l.StartsWith("info: Veq started headless", StringComparison.Ordinal));
        var old = File.ReadAllLines(At("old.log"));
        Assert.Equal("info: an earlier run", old[0]);
        Assert.Contains(old, l => l.StartsWith("info: Veq started headless", StringComparison.Ordinal));
    }

    [Theory]
    [InlineData("lone surrogate escape", "{\"First Run\": \"No\", \"Piece Downloaded\": \"\\ud800\"}")]
    [InlineData("invalid UTF-8", "{\"First Run\": \"No\", \"caf\u00FF\": \"Yes\"}")]
    public void A_damaged_preference_file_is_kept_aside_and_the_viewer_runs_with_one_error(string what, string json)
    {
        // \u00FF stands for the raw byte 0xFF.
        var bytes = json.Select(c => c == '\u00FF' ? (byte)0xFF : (byte)c).ToArray();
        Write("data/prefs.json", bytes);

        var (code, error) = Start("--content", At("base"), "--log", At("run.log"));

        Assert.Equal((0, ""), (code, error));
        // Byte for byte, so the user loses nothing of the damaged file.
        Assert.Equal(bytes, File.ReadAllBytes(At("data/prefs.json.damaged-1")));
        var errors = File.ReadAllLines(At("run.log")).Where(l => l.StartsWith("error:", StringComparison.Ordinal)).ToArray();
        // Exactly one error, and it must name the copy so that the user can find it; what labels
        // the case if this fails.
        Assert.True(errors.Length == 1 && errors[0].Contains("prefs.json.damaged-1", StringComparison.Ordinal), what);
    }
}
