using Veq.Rendering;

namespace Stage.Desktop.Tests;

/// <summary>The app's shader names, made known to the shared window's engine and renderer for tests that draw with them.</summary>
internal static class AppShaders
{
    public static void Use(WindowFixture w)
    {
        ContentShaders.Register(w.Engine);
        ContentShaders.Register(w.Host.Shaders);
    }
}
