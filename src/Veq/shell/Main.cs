using System.Diagnostics.CodeAnalysis;
using Stage;

namespace Veq.Shell;

/// <summary>The persistent root of the app.</summary>
[SuppressMessage("Usage", "CA2211", Justification = "Process-wide by design: scenes and handlers read them directly.")]
public class Main : Behaviour
{
    /// <summary>The "First Run" preference as read at start-up ("" when never written).</summary>
    public static string s_FirstRun = "";

    /// <summary>The online flag: true means the app may start downloads.</summary>
    public static bool internetActive;
}
