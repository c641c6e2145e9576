using System.Collections;
using System.Runtime.InteropServices;
using System.Text;

namespace Stage.Desktop.Window;

/// <summary>
/// Starts the running program afresh in the same process (Linux): the same executable, the same command line, the
/// same environment with one variable set. Nothing of the old run survives but the process id and its open output.
/// </summary>
internal static partial class ProgramRestart
{
    /// <summary>Replaces the process; returns only when that failed, with the reason.</summary>
    public static string Exec(string variable, string value)
    {
        string[] args;
        try
        {
            args = CommandLine(File.ReadAllBytes("/proc/self/cmdline"));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return "its command line cannot be read: " + e.Message;
        }

        if (args.Length == 0)
        {
            return "its command line is empty";
        }

        var env = Environment.GetEnvironmentVariables().Cast<DictionaryEntry>()
            .Where(e => (string)e.Key != variable)
            .Select(e => $"{e.Key}={e.Value}")
            .Append($"{variable}={value}")
            .ToArray();
        var argv = ToNative(args);
        var envp = ToNative(env);
        _ = ExecVe("/proc/self/exe", argv, envp);
        return "exec failed with error " + Marshal.GetLastPInvokeError();
    }

    /// <summary>Ends the process at once, without the runtime's shutdown (which may wait on a half-started window).</summary>
    public static void ExitNow(int code) => Exit(code);

    /// <summary>The NUL-separated arguments of /proc/self/cmdline.</summary>
    internal static string[] CommandLine(byte[] cmdline)
    {
        var text = Encoding.UTF8.GetString(cmdline);
        if (text.EndsWith('\0'))
        {
            text = text[..^1];
        }

        return text.Length == 0 ? [] : text.Split('\0');
    }

    // The strings are left allocated: the process image is replaced, or it ends right after.
    private static IntPtr[] ToNative(string[] strings) => strings.Select(Marshal.StringToCoTaskMemUTF8).Append(IntPtr.Zero).ToArray();

    [LibraryImport("libc.so.6", EntryPoint = "execve", SetLastError = true, StringMarshalling = StringMarshalling.Utf8)]
    private static partial int ExecVe(string path, IntPtr[] argv, IntPtr[] envp);

    [LibraryImport("libc.so.6", EntryPoint = "_exit")]
    private static partial void Exit(int code);
}
