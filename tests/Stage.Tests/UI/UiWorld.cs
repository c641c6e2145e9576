using Stage.App;
using Stage.Logging;
using Stage.UI;

namespace Stage.Tests.UI;

/// <summary>A headless host with an 800 by 600 screen and helpers to build UI trees in code and touch them.</summary>
internal sealed class UiWorld : IDisposable
{
    public UiWorld(int width = 800, int height = 600)
    {
        Host = new HeadlessHost(new EngineSettings { ScreenWidth = width, ScreenHeight = height });
        Host.Engine.Kinds.Register<UiProbe>();
    }

    public HeadlessHost Host { get; }

    public Engine Engine => Host.Engine;

    public EventSystem Events => Engine.EventSystem;

    public List<string> Errors => Host.LogCapture.Texts(LogLevel.Error).ToList();

    public Canvas Canvas(string name = "Canvas", int sortingOrder = 0, float scale = 1f)
    {
        var c = new SceneObject(Engine, name).AddComponent<Canvas>();
        c.SortingOrder = sortingOrder;
        c.ScaleFactor = scale;
        return c;
    }

    /// <summary>A child rectangle of a fixed size centred on a point of its parent (anchors at that point).</summary>
    public RectTransform Rect(string name, Component parent, Vector2 anchor, Vector2 size, Vector2? position = null)
    {
        var o = new SceneObject(Engine, name, parent.Transform);
        var rt = o.AddComponent<RectTransform>();
        rt.AnchorMin = anchor;
        rt.AnchorMax = anchor;
        rt.SizeDelta = size;
        rt.AnchoredPosition = position ?? Vector2.Zero;
        return rt;
    }

    /// <summary>A button with an image, its listener logging "click NAME".</summary>
    public Button Button(string name, Component parent, Vector2 anchor, Vector2 size)
    {
        var rt = Rect(name, parent, anchor, size);
        rt.SceneObject.AddComponent<Image>();
        var b = rt.SceneObject.AddComponent<Button>();
        b.OnClick.AddListener(() => Engine.Log.Info("click " + name));
        return b;
    }

    /// <summary>The info lines logged since the host started.</summary>
    public List<string> Infos => Host.LogCapture.Texts(LogLevel.Info).ToList();

    public void Tap(float x, float y)
    {
        Engine.Input.PointerDown(0, new Vector2(x, y));
        Host.Step();
        Engine.Input.PointerUp(0, new Vector2(x, y));
        Host.Step();
    }

    public void Down(float x, float y)
    {
        Engine.Input.PointerDown(0, new Vector2(x, y));
        Host.Step();
    }

    public void Move(float x, float y)
    {
        Engine.Input.PointerMove(0, new Vector2(x, y));
        Host.Step();
    }

    public void Up(float x, float y)
    {
        Engine.Input.PointerUp(0, new Vector2(x, y));
        Host.Step();
    }

    public void Dispose() => Host.Dispose();
}
