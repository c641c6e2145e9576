using Raylib_cs;
using RlTexture = Raylib_cs.Texture2D;
using Stage.Resources;
using Texture2D = Stage.Resources.Texture2D;

namespace Stage.Desktop.Textures;

/// <summary>
/// GPU copies of engine textures, one per texture instance however many renderers share it. A texture is uploaded
/// the first time it is drawn and again only when its <see cref="Texture2D.Version"/> has moved on; one not drawn for
/// <see cref="ReleaseAfterFrames"/> frames is released, and disposing releases all. A texture that does not keep
/// its pixels (<see cref="Texture2D.KeepPixels"/>) lets them go once uploaded, and its GPU copy stays until disposal.
/// On-demand pictures (<see cref="Texture2D.PixelSource"/>) are kept at the size they are drawn instead
/// (<see cref="Residency"/>).
/// </summary>
public sealed class TextureCache : IDisposable
{
    private readonly Dictionary<Texture2D, Entry> _entries = new(ReferenceEqualityComparer.Instance);
    private readonly List<Texture2D> _stale = new();
    private long _frame;

    public TextureCache(int releaseAfterFrames = 120)
    {
        ReleaseAfterFrames = Math.Max(1, releaseAfterFrames);
        Residency = new TextureResidency(ReleaseAfterFrames);
    }

    /// <summary>The on-demand pictures: decoded and their levels made on workers, uploaded at the size drawn.</summary>
    internal TextureResidency Residency { get; }

    /// <summary>Mipmaps the GPU was asked to make, on the frame loop (on-demand pictures never are).</summary>
    public int GpuMipmaps { get; private set; }

    /// <summary>An on-demand picture drawn about <paramref name="pixels"/> across at most this frame.</summary>
    public void Want(Texture2D texture, float pixels) => Residency.Want(texture, pixels, _frame);

    /// <summary>The size of an on-demand picture's copy on the GPU, or null when it has none.</summary>
    public (int Width, int Height)? ResidentSize(Texture2D texture) => Residency.ResidentSize(texture);

    /// <summary>Waits for the workers making on-demand pictures; for tests.</summary>
    public bool WaitForLoads(TimeSpan timeout) => Residency.WaitForLoads(timeout);

    /// <summary>Starts a frame's drawing: on-demand pictures the workers finished go up first.</summary>
    public void BeginFrame() => Residency.ApplyLoaded();

    public int ReleaseAfterFrames { get; }

    /// <summary>Textures on the GPU now.</summary>
    public int Count => _entries.Count;

    /// <summary>Bytes of pixels let go after upload, counted until the host takes them back to the system.</summary>
    public long LetGoBytes { get; set; }

    /// <summary>Uploads made so far, first ones and updates; for checking that sharing works.</summary>
    public int Uploads { get; private set; }

    public bool Contains(Texture2D texture) => _entries.ContainsKey(texture);

    /// <summary>The GPU texture for an engine texture, uploaded or updated as needed; marks it used this frame.</summary>
    public RlTexture Get(Texture2D texture)
    {
        if (texture.PixelSource is not null)
        {
            return Residency.Get(texture, _frame);
        }

        if (_entries.TryGetValue(texture, out var e))
        {
            if (e.Version != texture.Version && texture.HasPixels)
            {
                Update(e.Gpu, texture);
                e.Version = texture.Version;
                e.Mipmapped = false;
                Uploads++;
                LetGoOf(e, texture);
            }

            ApplySampling(e, texture);
            e.LastUsed = _frame;
            return e.Gpu;
        }

        e = new Entry(Upload(texture), texture.Version) { LastUsed = _frame, Kept = !texture.KeepPixels };
        ApplySampling(e, texture);
        _entries[texture] = e;
        Uploads++;
        LetGoOf(e, texture);
        return e.Gpu;
    }

    /// <summary>A texture kept on the GPU alone gives its pixels back after every upload, not only the first.</summary>
    private void LetGoOf(Entry e, Texture2D texture)
    {
        if (e.Kept)
        {
            LetGoBytes += texture.Pixels.LongLength;
            texture.ReleasePixels();
        }
    }

    /// <summary>Ends a frame: releases the textures that have gone unused too long.</summary>
    public void EndFrame()
    {
        Residency.EndFrame(_frame);
        _frame++;
        _stale.Clear();
        foreach (var (tex, e) in _entries)
        {
            if (_frame - e.LastUsed > ReleaseAfterFrames && !e.Kept)
            {
                _stale.Add(tex);
            }
        }

        foreach (var tex in _stale)
        {
            Raylib.UnloadTexture(_entries[tex].Gpu);
            _entries.Remove(tex);
        }
    }

    public void Dispose()
    {
        Residency.Dispose();
        foreach (var e in _entries.Values)
        {
            Raylib.UnloadTexture(e.Gpu);
        }

        _entries.Clear();
    }

    private static unsafe RlTexture Upload(Texture2D texture)
    {
        fixed (byte* p = texture.Pixels)
        {
            var image = ImageView.Over(p, texture.Width, texture.Height);
            return Raylib.LoadTextureFromImage(image);
        }
    }

    private static unsafe void Update(RlTexture gpu, Texture2D texture)
    {
        fixed (byte* p = texture.Pixels)
        {
            Raylib.UpdateTexture(gpu, p);
        }
    }

    private void ApplySampling(Entry e, Texture2D texture)
    {
        var trilinear = texture.FilterMode == FilterMode.Trilinear;
        if (e.Filter == texture.FilterMode && e.Wrap == texture.WrapMode && (e.Mipmapped || !trilinear))
        {
            return;
        }

        if (trilinear && !e.Mipmapped)
        {
            // Without the smaller levels a picture drawn much smaller than its size samples a few of its pixels
            // and sparkles as it moves; they are made again whenever the pixels change.
            var gpu = e.Gpu;
            Raylib.GenTextureMipmaps(ref gpu);
            GpuMipmaps++;
            e.Gpu = gpu;
            e.Mipmapped = true;
        }

        e.Filter = texture.FilterMode;
        e.Wrap = texture.WrapMode;
        Raylib.SetTextureFilter(e.Gpu, texture.FilterMode switch
        {
            FilterMode.Point => TextureFilter.Point,
            FilterMode.Trilinear => TextureFilter.Trilinear,
            _ => TextureFilter.Bilinear,
        });
        Raylib.SetTextureWrap(e.Gpu, texture.WrapMode switch
        {
            TextureWrapMode.Clamp => TextureWrap.Clamp,
            TextureWrapMode.Mirror => TextureWrap.MirrorRepeat,
            _ => TextureWrap.Repeat,
        });
    }

    private sealed class Entry(RlTexture gpu, int version)
    {
        public RlTexture Gpu { get; set; } = gpu;

        /// <summary>Its smaller levels are made from the pixels it holds now.</summary>
        public bool Mipmapped { get; set; }

        public int Version { get; set; } = version;

        public long LastUsed { get; set; }

        /// <summary>The texture let its pixels go: this is the only copy left.</summary>
        public bool Kept { get; init; }

        public FilterMode? Filter { get; set; }

        public TextureWrapMode? Wrap { get; set; }
    }
}
