using Raylib_cs;
using RlTexture = Raylib_cs.Texture2D;
using Stage.Resources;
using Texture2D = Stage.Resources.Texture2D;

namespace Stage.Desktop.Textures;

/// <summary>
/// On-demand pictures (<see cref="Texture2D.PixelSource"/>) kept on the GPU only at the size they are drawn. Each
/// frame the scene says how many pixels across each is drawn at most (<see cref="Want"/>, from its distance to the
/// camera, in view or not, so one just behind the camera is ready when the view turns); a worker decodes the
/// picture and makes its levels from the one that size needs down to 1 x 1, and the main thread only uploads them,
/// a few MB a frame, nearest first. One drawn small (far off) falls back to its smallest form, made once and kept in
/// memory, so the large copy is freed at once; one not drawn for a while leaves the GPU. A picture coming nearer is
/// made one level finer than it needs, and kept so until it is far, so walking past a mural decodes it about twice.
/// Until its first levels arrive a picture draws as plain grey.
/// </summary>
internal sealed class TextureResidency : IDisposable
{
    /// <summary>The long side of a picture's smallest form, kept for every picture once made.</summary>
    public const int SmallSide = 64;

    private readonly Dictionary<Texture2D, Entry> _entries = new(ReferenceEqualityComparer.Instance);
    private readonly List<Entry> _list = new();
    private readonly List<Entry> _wanting = new();
    private RlTexture? _grey;
    private int _running;

    public TextureResidency(int releaseAfterFrames) => ReleaseAfterFrames = releaseAfterFrames;

    public int ReleaseAfterFrames { get; }

    /// <summary>Pictures decoded at once, each on a worker of its own.</summary>
    public int Workers { get; init; } = 2;

    /// <summary>Bytes uploaded in one frame at most (one picture always goes, whatever its size).</summary>
    public long UploadBudget { get; init; } = 6L * 1024 * 1024;

    /// <summary>Pictures with a copy on the GPU now, their smallest form included.</summary>
    public int Resident { get; private set; }

    /// <summary>Bytes of all copies on the GPU.</summary>
    public long ResidentBytes { get; private set; }

    /// <summary>Pictures handed to a worker so far (each decodes its picture once).</summary>
    public int Loads { get; private set; }

    /// <summary>Bytes uploaded so far.</summary>
    public long UploadedBytes { get; private set; }

    /// <summary>The size of the copy on the GPU, or null when it has none.</summary>
    public (int Width, int Height)? ResidentSize(Texture2D texture) =>
        _entries.TryGetValue(texture, out var e) && e.Gpu is { } g ? (g.Width, g.Height) : null;

    /// <summary>Notes that a picture is drawn this frame about <paramref name="pixels"/> across at most.</summary>
    public void Want(Texture2D texture, float pixels, long frame)
    {
        var e = Ensure(texture);
        e.Pixels = e.WantedFrame == frame ? Math.Max(e.Pixels, pixels) : pixels;
        e.WantedFrame = frame;
    }

    /// <summary>The GPU copy to draw with: the one on the GPU, or grey while none is.</summary>
    public RlTexture Get(Texture2D texture, long frame)
    {
        var e = Ensure(texture);
        e.UsedFrame = frame;
        return e.Gpu ?? Grey();
    }

    /// <summary>Uploads levels the workers have finished, nearest first, within the frame's budget.</summary>
    public void ApplyLoaded()
    {
        var budget = UploadBudget;
        _wanting.Clear();
        foreach (var e in _list)
        {
            if (e.Job is { IsCompleted: true })
            {
                _wanting.Add(e);
            }
        }

        _wanting.Sort(Entry.NearestFirst);
        foreach (var e in _wanting)
        {
            if (budget <= 0)
            {
                break;
            }

            // A source that failed in a way the worker does not expect leaves the picture grey, as a bad file does.
            var (chain, small) = e.Job!.IsCompletedSuccessfully ? e.Job.Result : (null, null);
            e.Job = null;
            if (chain is null)
            {
                e.Failed = true;
                continue;
            }

            e.Small ??= small;
            Put(e, chain);
            budget -= chain.Bytes;
        }

        _wanting.Clear();
    }

    /// <summary>
    /// Ends a frame: pictures not drawn for <see cref="ReleaseAfterFrames"/> leave the GPU, far ones fall back to
    /// their smallest form, and those drawn larger than their copy are queued for a worker, nearest first.
    /// </summary>
    public void EndFrame(long frame)
    {
        _wanting.Clear();
        foreach (var e in _list)
        {
            if (e.Job is not null || e.Failed)
            {
                continue;
            }

            if (frame - Math.Max(e.WantedFrame, e.UsedFrame) > ReleaseAfterFrames)
            {
                Unload(e);
                continue;
            }

            // Drawn without a size (not through the scene) it is wanted whole.
            var level = e.WantedFrame == frame ? e.LevelFor(e.Pixels) : e.UsedFrame == frame ? 0 : e.GpuLevel;
            if (level < 0)
            {
                continue;
            }

            // Far off: the smallest form, at once and without a decode.
            if (level >= e.SmallLevel && e.Small is { } small)
            {
                if (e.Gpu is null || !e.GpuIsSmall)
                {
                    Put(e, small);
                }

                continue;
            }

            // A finer copy than needed is kept until the picture is far: going coarser step by step would cost a
            // decode each time for a few MB.
            if (e.Gpu is not null && level >= e.GpuLevel)
            {
                continue;
            }

            // Coming nearer it is made a level finer than it needs, so it is decoded half as often on the way in.
            e.JobLevel = level < e.SmallLevel ? Math.Max(0, level - 1) : level;
            _wanting.Add(e);
        }

        _wanting.Sort(Entry.NearestFirst);
        foreach (var e in _wanting)
        {
            if (Volatile.Read(ref _running) >= Workers)
            {
                break;
            }

            Start(e);
        }

        _wanting.Clear();
    }

    /// <summary>Waits until no worker is busy; for tests, which cannot count on a worker's time.</summary>
    public bool WaitForLoads(TimeSpan timeout)
    {
        var jobs = _list.Select(e => e.Job).OfType<Task>().ToArray();
        return Task.WaitAll(jobs, timeout);
    }

    public void Dispose()
    {
        foreach (var e in _list)
        {
            Unload(e);
        }

        if (_grey is { } g)
        {
            Raylib.UnloadTexture(g);
            _grey = null;
        }

        _entries.Clear();
        _list.Clear();
    }

    private Entry Ensure(Texture2D texture)
    {
        if (!_entries.TryGetValue(texture, out var e))
        {
            e = new Entry(texture);
            _entries[texture] = e;
            _list.Add(e);
        }

        return e;
    }

    private void Start(Entry e)
    {
        var level = e.JobLevel;
        var smallLevel = e.SmallLevel;
        var needSmall = e.Small is null;
        var source = e.Texture.PixelSource!;
        Interlocked.Increment(ref _running);
        Loads++;
        e.Job = Task.Run(() =>
        {
            try
            {
                if (source() is not { HasPixels: true } whole)
                {
                    return ((MipChain?)null, (MipChain?)null);
                }

                var chain = MipChain.Build(whole.Pixels, whole.Width, whole.Height, level);
                return (chain, needSmall ? chain.From(smallLevel) : null);
            }
            catch (Exception ex) when (ex is InvalidDataException or IOException or ArgumentException or OutOfMemoryException)
            {
                return (null, null);
            }
            finally
            {
                Interlocked.Decrement(ref _running);
            }
        });
    }

    private unsafe void Put(Entry e, MipChain chain)
    {
        if (e.Gpu is not null && e.GpuIsSmall && ReferenceEquals(chain, e.Small))
        {
            return;
        }

        uint id;
        fixed (byte* p = chain.Data)
        {
            id = Rlgl.LoadTexture(p, chain.Width, chain.Height, PixelFormat.UncompressedR8G8B8A8, chain.Count);
        }

        Unload(e);
        var gpu = new RlTexture { Id = id, Width = chain.Width, Height = chain.Height, Mipmaps = chain.Count, Format = PixelFormat.UncompressedR8G8B8A8 };
        Raylib.SetTextureFilter(gpu, e.Texture.FilterMode switch
        {
            FilterMode.Point => TextureFilter.Point,
            FilterMode.Trilinear => TextureFilter.Trilinear,
            _ => TextureFilter.Bilinear,
        });
        Raylib.SetTextureWrap(gpu, e.Texture.WrapMode switch
        {
            TextureWrapMode.Clamp => TextureWrap.Clamp,
            TextureWrapMode.Mirror => TextureWrap.MirrorRepeat,
            _ => TextureWrap.Repeat,
        });
        e.Gpu = gpu;
        e.GpuBytes = chain.Bytes;
        e.GpuIsSmall = ReferenceEquals(chain, e.Small);
        e.GpuLevel = chain.Level;
        Resident++;
        ResidentBytes += chain.Bytes;
        UploadedBytes += chain.Bytes;
    }

    private void Unload(Entry e)
    {
        if (e.Gpu is not { } gpu)
        {
            return;
        }

        Raylib.UnloadTexture(gpu);
        Resident--;
        ResidentBytes -= e.GpuBytes;
        e.Gpu = null;
        e.GpuBytes = 0;
        e.GpuIsSmall = false;
        e.GpuLevel = -1;
    }

    private unsafe RlTexture Grey()
    {
        if (_grey is { } g)
        {
            return g;
        }

        var pixel = stackalloc byte[] { 128, 128, 128, 255 };
        var id = Rlgl.LoadTexture(pixel, 1, 1, PixelFormat.UncompressedR8G8B8A8, 1);
        var grey = new RlTexture { Id = id, Width = 1, Height = 1, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
        _grey = grey;
        return grey;
    }

    private sealed class Entry
    {
        public static readonly Comparison<Entry> NearestFirst = (a, b) => b.Pixels.CompareTo(a.Pixels);

        public Entry(Texture2D texture)
        {
            Texture = texture;
            var side = Math.Max(texture.Width, texture.Height);
            while (side >> SmallLevel > SmallSide)
            {
                SmallLevel++;
            }
        }

        public Texture2D Texture { get; }

        /// <summary>The level whose long side is <see cref="SmallSide"/> or less: the far form.</summary>
        public int SmallLevel { get; }

        public RlTexture? Gpu { get; set; }

        public long GpuBytes { get; set; }

        /// <summary>The copy on the GPU is the smallest form (whose pixels stay here too).</summary>
        public bool GpuIsSmall { get; set; }

        public int GpuLevel { get; set; } = -1;

        public MipChain? Small { get; set; }

        public float Pixels { get; set; }

        public long WantedFrame { get; set; } = -1;

        public long UsedFrame { get; set; } = -1;

        public Task<(MipChain? Chain, MipChain? Small)>? Job { get; set; }

        public int JobLevel { get; set; }

        /// <summary>Its source gave nothing: it stays grey rather than being asked again every frame.</summary>
        public bool Failed { get; set; }

        /// <summary>The coarsest level at least <paramref name="pixels"/> across, no coarser than the far form.</summary>
        public int LevelFor(float pixels)
        {
            var side = Math.Max(Texture.Width, Texture.Height);
            if (!(pixels >= 1f))
            {
                return SmallLevel;
            }

            var level = (int)MathF.Floor(MathF.Log2(side / pixels));
            return Math.Clamp(level, 0, SmallLevel);
        }
    }
}
