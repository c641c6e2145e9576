using System.Numerics;
using System.Runtime.InteropServices;
using Raylib_cs;
using Stage.Desktop.Fonts;
using Stage.Desktop.Textures;
using Stage.UI;
using Image = Stage.UI.Image;
using Transform = Stage.Core.Transform;

namespace Stage.Desktop.Drawing.Ui;

/// <summary>
/// Draws the UI canvases over the 3D scene: root canvases in the event system's order (bottom first), each one's
/// active hierarchy in order, every drawn graphic at its rectangle as the model places it (turned and scaled by its
/// corners), in its effective colour (canvas-group alpha included). A scroll view's content is clipped to its
/// viewport, as the event system clips its hit tests, wherever the view stands in the hierarchy; clips nest.
/// </summary>
public sealed class UiPass : IDrawPass
{
    public const string PassName = "ui";

    private static readonly Vector2[] FullUv = [new(0, 1), new(0, 0), new(1, 0), new(1, 1)];

    private readonly UiTextDrawer _text;
    private readonly ClipStack _clips = new();
    private readonly Vector2[] _uv = new Vector2[4];
    private readonly List<Vector2> _fanPoints = new();
    private readonly List<Vector2> _fanUvs = new();
    private TextureCache? _textures;
    private EventSystem? _events;

    public UiPass(FontLibrary fonts) => _text = new UiTextDrawer(fonts);

    public string Name => PassName;

    /// <summary>Graphics drawn in the last frame, for checks and the frame figures.</summary>
    public int GraphicsDrawn { get; private set; }

    public void Draw(DrawContext context)
    {
        _textures = context.Textures;
        GraphicsDrawn = 0;
        var events = context.Engine.EventSystem;
        _events = events;

        // Behaviours and tweens ran after the input step laid the canvases out; lay out again for what they moved.
        events.Layout();
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableDepthTest();
        Rlgl.DisableBackfaceCulling();
        try
        {
            foreach (var canvas in events.Canvases)
            {
                if (canvas.IsRootCanvas && canvas.IsActiveAndEnabled)
                {
                    DrawTree(canvas.Transform);
                }
            }
        }
        finally
        {
            _clips.Clear();
            Rlgl.DrawRenderBatchActive();
            Rlgl.EnableBackfaceCulling();
        }
    }

    private void DrawTree(Transform t)
    {
        var o = t.SceneObject;
        if (!o.ActiveSelf)
        {
            return;
        }

        var viewport = _events!.ClippingViewport(t);
        if (viewport is not null)
        {
            _clips.Push(viewport.ScreenRect);
        }

        // By index: a graphic's first use may add its rectangle to the list.
        var components = o.Components;
        for (var i = 0; i < components.Count; i++)
        {
            if (components[i] is Graphic { IsDrawn: true } g)
            {
                DrawGraphic(g);
            }
        }

        for (var i = 0; i < t.ChildCount; i++)
        {
            DrawTree(t.GetChild(i));
        }

        if (viewport is not null)
        {
            _clips.Pop();
        }
    }

    private void DrawGraphic(Graphic g)
    {
        var rt = g.RectTransform;
        Span<Vector2> corners = stackalloc Vector2[4];
        rt.GetWorldCorners(corners);
        var color = g.EffectiveColor;
        if (color.a <= 0f)
        {
            return;
        }

        var rect = rt.Rect;
        var map = new QuadMap(rect, corners);
        switch (g)
        {
            case Image image:
                DrawImage(image, map);
                break;
            case RawImage raw:
                var rawTex = raw.Texture is { } rt2 ? _textures!.Get(rt2).Id : Rlgl.GetTextureIdDefault();
                var uv = raw.UvRect;
                SetUv(uv.x, uv.y, uv.xMax, uv.yMax);
                UiQuads.Quad(rawTex, corners, _uv, RaylibColors.From(color));
                break;
            case VectorImage vector:
                if (vector.Texture is not { } vtex)
                {
                    return;
                }

                UiQuads.Quad(_textures!.Get(vtex).Id, corners, FullUv, RaylibColors.From(color));
                break;
            case Text text:
                _text.Draw(text, map, rect);
                break;
            default:
                return;
        }

        GraphicsDrawn++;
    }

    private void DrawImage(Image image, QuadMap map)
    {
        uint tex;
        float u0 = 0, v0 = 0, u1 = 1, v1 = 1;
        if (image.Sprite is { } sprite)
        {
            var t = sprite.Texture;
            tex = _textures!.Get(t).Id;
            u0 = sprite.Rect.x / t.Width;
            v0 = sprite.Rect.y / t.Height;
            u1 = sprite.Rect.xMax / t.Width;
            v1 = sprite.Rect.yMax / t.Height;
        }
        else
        {
            tex = Rlgl.GetTextureIdDefault();
        }

        var color = RaylibColors.From(image.EffectiveColor);
        var area = image.DrawRect;
        if (image.Type == ImageType.Filled && image.FillAmount < 1f)
        {
            _fanPoints.Clear();
            _fanUvs.Clear();
            var polygon = FillGeometry.Polygon(image.FillMethod, image.FillAmount);
            foreach (var p in polygon)
            {
                _fanPoints.Add(map.ToScreen(new Vector2(area.x + (p.X * area.width), area.y + (p.Y * area.height))));

                // Texture rows run top-down, local y runs up.
                _fanUvs.Add(new Vector2(u0 + ((u1 - u0) * p.X), v1 - ((v1 - v0) * p.Y)));
            }

            if (image.FillMethod == FillMethod.Radial360)
            {
                UiQuads.Fan(tex, CollectionsMarshal.AsSpan(_fanPoints), CollectionsMarshal.AsSpan(_fanUvs), color);
            }
            else if (image.FillAmount > 0f)
            {
                UiQuads.Quad(tex, CollectionsMarshal.AsSpan(_fanPoints), CollectionsMarshal.AsSpan(_fanUvs), color);
            }

            return;
        }

        Span<Vector2> corners =
        [
            map.ToScreen(new Vector2(area.x, area.y)),
            map.ToScreen(new Vector2(area.x, area.yMax)),
            map.ToScreen(new Vector2(area.xMax, area.yMax)),
            map.ToScreen(new Vector2(area.xMax, area.y)),
        ];
        SetUv(u0, v0, u1, v1);
        UiQuads.Quad(tex, corners, _uv, color);
    }

    // Uvs for the corners bottom-left, top-left, top-right, bottom-right from a top-left-origin rectangle.
    private void SetUv(float u0, float v0, float u1, float v1)
    {
        _uv[0] = new Vector2(u0, v1);
        _uv[1] = new Vector2(u0, v0);
        _uv[2] = new Vector2(u1, v0);
        _uv[3] = new Vector2(u1, v1);
    }
}
