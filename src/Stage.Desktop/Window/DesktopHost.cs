using System.Diagnostics;
using Raylib_cs;
using Stage.Desktop.Capture;
using Stage.Desktop.Drawing;
using Stage.Desktop.Drawing.Gui;
using Stage.Desktop.Drawing.Ui;
using Stage.Desktop.Fonts;
using Stage.Desktop.Input;
using Stage.Desktop.Meshes;
using Stage.Desktop.Shaders;
using Stage.Desktop.Textures;
using Stage.Input;
using Stage.Render;

namespace Stage.Desktop.Window;

/// <summary>
/// Runs an engine in the window. Each frame: input is read, the engine steps with the real (clamped) frame time and
/// the frame is drawn inside the engine's render phase, so end-of-frame routines find it finished; then it is
/// presented. F11 toggles full screen. Escape is the app's when it listens to <see cref="Stage.Input.Input.Escape"/>, and
/// quits otherwise. Keys are read from the engine's input, so a script's key steps act like the keyboard. The loop
/// ends when the window is closed, the engine asks to quit, or <see cref="Quit"/> is called.
/// </summary>
public sealed class DesktopHost : IDisposable
{
    private readonly Engine _engine;
    private readonly DesktopWindow _window;
    private readonly FrameClock _clock;
    private readonly DrawContext _context;
    private readonly RaylibInputSource _pointer = new();
    private bool _drawing;
    private bool _quit;
    private bool _compactionOwed;

    public DesktopHost(Engine engine, DesktopWindow window)
    {
        _engine = engine;
        _window = window;
        _clock = new FrameClock(window.Options.MaxFrameSeconds);
        Textures = new TextureCache();
        Shaders = new ShaderLibrary(engine.Log);
        _context = new DrawContext(engine, Textures, Shaders);
        Background = new BackgroundPass();
        Scene = new ScenePass();
        Offscreen = new OffscreenCameraPass(Scene);
        Background.Views = Offscreen;
        Fonts = new FontLibrary(engine.Log);
        Ui = new UiPass(Fonts);
        Gui = new GuiPass(Fonts);
        BuildPipeline();

        // Mesh files load through the window's loaders (glTF needs its GL context).
        MeshAssets.Register(engine);
        Input = new DesktopInput(engine, _pointer);
        Capture = new ScreenCapture(engine.Log);
        engine.GuiPassByBackend = true;
        engine.AddFrameHook(FramePhase.Render, DrawFrame);

        // In the window a large template's share of a frame is bounded in time too, whatever its parts cost.
        engine.TemplateBudget = engine.TemplateBudget with { TimePerStep = TimeSpan.FromMilliseconds(4) };
    }

    public DrawPipeline Pipeline { get; } = new();

    /// <summary>Raised once a frame when it is fully drawn and not yet presented: the place to read it back.</summary>
    public event Action? FrameDrawn;

    /// <summary>Passes drawn after the engine's GUI pass ran, over everything: what that pass built this frame.</summary>
    public DrawPipeline AfterGui { get; } = new();

    public BackgroundPass Background { get; }

    public ScenePass Scene { get; }

    /// <summary>Cameras that render into a texture, drawn before everything else.</summary>
    public OffscreenCameraPass Offscreen { get; }

    public UiPass Ui { get; }

    public GuiPass Gui { get; }

    public FontLibrary Fonts { get; }

    public TextureCache Textures { get; }

    public ShaderLibrary Shaders { get; }

    public DesktopInput Input { get; }

    public ScreenCapture Capture { get; }

    public long FramesDrawn { get; private set; }

    /// <summary>When set, every presented frame is recorded for measuring the run.</summary>
    public FrameStats? Stats { get; set; }

    /// <summary>
    /// Opens the window and runs until it closes. Returns the process exit code: 0, or 1 when no window could open
    /// (the log says why and names <c>--headless</c>).
    /// </summary>
    public static int Run(Engine engine, DesktopOptions options)
    {
        using var window = DesktopWindow.Open(options, engine.Log);
        if (window is null)
        {
            return 1;
        }

        using var host = new DesktopHost(engine, window);
        host.Run();
        return 0;
    }

    public void Run()
    {
        _quit = false;
        while (!_quit && !_window.CloseRequested)
        {
            RunFrame();
        }
    }

    /// <summary>Ends the loop after the current frame.</summary>
    public void Quit() => _quit = true;

    /// <summary>One frame: input, the engine's step (which draws), present.</summary>
    public void RunFrame()
    {
        var started = Stopwatch.GetTimestamp();
        Input.Poll();
        _engine.Step(_clock.Tick());
        if (!_drawing)
        {
            // The render hook did not run (or was removed): still present, so the window keeps answering.
            Raylib.BeginDrawing();
        }

        FrameDrawn?.Invoke();
        Raylib.EndDrawing();
        Offscreen.Collect();
        Stats?.FramePresented(Offscreen.DrawnLastFrame);
        _drawing = false;
        Textures.EndFrame();
        ReturnMemory(Stopwatch.GetElapsedTime(started));

        FramesDrawn++;

        // The keys of the frame just run: the window's own, or a script's.
        var keys = _engine.Input;
        if (keys.GetKeyDown(KeyCode.F11))
        {
            _window.ToggleFullscreen();
        }

        if (_engine.IsQuitRequested || (keys.GetKeyDown(KeyCode.Escape) && !keys.HasEscapeHandler))
        {
            Quit();
        }
    }

    /// <summary>
    /// Gives pictures let go after upload back: at once in a frame already long, in the background in a steady one
    /// (the compacting collection is then owed to the next long frame).
    /// </summary>
    private void ReturnMemory(TimeSpan frame)
    {
        var worthwhile = Textures.LetGoBytes >= MemoryReturn.Worthwhile;
        if (frame >= MemoryReturn.LongFrame && (worthwhile || _compactionOwed))
        {
            Textures.LetGoBytes = 0;
            _compactionOwed = false;
            MemoryReturn.Now();
        }
        else if (worthwhile)
        {
            Textures.LetGoBytes = 0;
            _compactionOwed = true;
            MemoryReturn.InBackground();
        }
    }

    public void Dispose()
    {
        _pointer.Dispose();
        _engine.RemoveFrameHook(FramePhase.Render, DrawFrame);
        _engine.GuiPassByBackend = false;
        Offscreen.Dispose();
        Scene.Dispose();
        Textures.Dispose();
        Shaders.Dispose();
        Fonts.Dispose();
    }

    /// <summary>
    /// The passes in drawing order: cameras that render into textures (so the camera image may be one), the camera image (a plain colour until the AR layer fills it), the 3D scene from
    /// the AR camera, the UI canvases; the GUI's draw list after the engine's GUI pass has built it.
    /// </summary>
    private void BuildPipeline()
    {
        Pipeline.Add(Offscreen);
        Pipeline.Add(Background);
        Pipeline.Add(Scene);
        Pipeline.Add(Ui);
        AfterGui.Add(Gui);
    }

    private void DrawFrame()
    {
        Raylib.BeginDrawing();
        _drawing = true;
        _context.Width = _window.Width;
        _context.Height = _window.Height;
        _context.Frame = FramesDrawn;

        // Until the AR layer hands over camera frames, the view shows the main camera's clear colour.
        if (Background.Texture is null && Camera.Main(_engine) is { ClearFlags: CameraClearFlags.SolidColor or CameraClearFlags.Skybox } camera)
        {
            Background.Color = camera.BackgroundColor with { a = 1f };
        }

        Pipeline.Draw(_context);
        Rlgl.DrawRenderBatchActive();

        // The GUI pass's callbacks run here, after the other layers; what they build is drawn right after.
        _engine.RunGuiPass();
        AfterGui.Draw(_context);
        Rlgl.DrawRenderBatchActive();
    }
}
