using Stage.App;
using Stage.Ar;
using Stage.Hosting;

namespace Veq.Fuzz;

/// <summary>A headless engine that knows the viewer's component kinds and shaders, as the viewer sets its own up.</summary>
public static class Hosts
{
    public static HeadlessHost Viewer(string data)
    {
        var host = new HeadlessHost(new EngineSettings { PersistentDataPath = data });
        host.Engine.Kinds.RegisterAssembly(typeof(Stage.Media.VideoPlayer).Assembly);
        host.Engine.Kinds.RegisterAssembly(typeof(ImageTarget).Assembly);
        host.Engine.Kinds.RegisterAssembly(typeof(Veq.Shell.Main).Assembly);
        Veq.Rendering.ContentShaders.Register(host.Engine);
        return host;
    }
}
