using System.Diagnostics;
using Stage.Desktop.Window;
using Stage.Render;
using Stage.Resources;

namespace Stage.Ar.Street.Bench;

/// <summary>
/// Switches the window between the camera roads: whether the street is drawn box by box or as merged meshes, which
/// pass draws the street camera, which texture it fills, what the background shows and how the vision worker's
/// copy is made (each frame here, as if the worker took every
/// frame). Times the offscreen and background passes and the copy of the frame being drawn.
/// </summary>
internal sealed class CameraRoads : IDisposable
{
    private readonly DesktopHost _host;
    private readonly Camera _camera;
    private readonly Texture2D _small;
    private readonly Texture2D _large = new(1280, 720) { Name = "Virtual street, 1280 x 720", WrapMode = TextureWrapMode.Clamp };
    private readonly LegacyCameraPass _legacy;
    private readonly TimedPass _offscreen;
    private readonly TimedPass _background;
    private readonly BoxByBoxStreet _boxByBox;
    private byte[] _pool = [];
    private byte[]? _copy;
    private RoadKind _kind;

    public CameraRoads(DesktopHost host, Camera camera)
    {
        _host = host;
        _camera = camera;
        _small = camera.TargetTexture!;
        _legacy = new LegacyCameraPass(host.Scene);
        _offscreen = new TimedPass(host.Offscreen);
        _background = new TimedPass(host.Background);
        _boxByBox = new BoxByBoxStreet(camera.Engine);
        host.Pipeline.Replace(host.Offscreen, _offscreen);
        host.Pipeline.Replace(host.Background, _background);
    }

    public long OffscreenTicks => _offscreen.LastTicks;

    public long BackgroundTicks => _background.LastTicks;

    public long HandOffTicks { get; private set; }

    public bool ReadsLate => _host.Offscreen.ReadsLate;

    /// <summary>The copy the worker gets; kept so the work is not optimised away.</summary>
    public int Copied => _copy?.Length ?? 0;

    /// <summary>Boxes the street is made of (drawn one by one on the old road).</summary>
    public int Boxes => _boxByBox.Count;

    public void Dispose() => _legacy.Dispose();

    public void Use(RoadKind kind)
    {
        _kind = kind;
        _boxByBox.Use(kind == RoadKind.Before);
        _camera.Enabled = kind != RoadKind.None;
        _camera.TargetTexture = kind == RoadKind.Before ? _large : _small;
        _offscreen.Inner = kind == RoadKind.Before ? _legacy : _host.Offscreen;
        _host.Background.Views = kind == RoadKind.Before ? null : _host.Offscreen;
    }

    /// <summary>Each frame before drawing: the background's picture and the worker's copy of the last one.</summary>
    public void BeforeDraw()
    {
        var start = Stopwatch.GetTimestamp();
        switch (_kind)
        {
            case RoadKind.Before:
                _copy = (byte[])_large.Pixels.Clone();
                break;
            case RoadKind.After:
                if (_pool.Length != _small.Pixels.Length)
                {
                    _pool = new byte[_small.Pixels.Length];
                }

                _small.Pixels.CopyTo(_pool, 0);
                _copy = _pool;
                break;
        }

        HandOffTicks = Stopwatch.GetTimestamp() - start;
        _host.Background.Texture = _kind switch
        {
            RoadKind.Before => _large,
            RoadKind.After => _small,
            _ => null,
        };
    }
}
