using Stage.Desktop.Textures;
using Stage.Render;
using Stage.Resources;

namespace Stage.Desktop.Tests;

/// <summary>
/// Pictures made when they are drawn: decoded and their smaller levels made on a worker, kept on the GPU at the size
/// they are drawn, the large copy freed when they are far and made again when near.
/// </summary>
[Collection(WindowCollection.Name)]
public sealed class OnDemandTextureTests
{
    private const int Side = 1024;
    private static readonly Color Blue = new(0.2f, 0.6f, 0.9f, 1f);
    private readonly WindowFixture _w;

    public OnDemandTextureTests(WindowFixture w) => _w = w;

    [Fact]
    public void A_picture_is_kept_at_the_size_drawn_freed_when_far_and_made_again_when_near()
    {
        _w.Do(() =>
        {
            using var s = new SceneStage(_w);
            var textures = _w.Host.Textures;
            var decodes = 0;
            var picture = Texture2D.OnDemand("blue", Side, Side, () =>
            {
                Interlocked.Increment(ref decodes);
                return Filled(Side, (_, _) => Blue);
            });
            picture.FilterMode = FilterMode.Trilinear;
            var quad = Quad(s, picture, new Vector3(0f, 0f, -3f), 3f);

            var shot = Settle(s);
            SceneStage.AssertNear(Blue, s.At(shot, quad.Transform.Position), 4f / 255f);

            // About 300 pixels across in the 240-pixel-high window: 512 would do, and it is made a level finer.
            Assert.Equal((Side, Side), textures.ResidentSize(picture));
            Assert.Equal(1, decodes);

            // Drawn a little smaller it is kept as it is, not decoded again.
            quad.Transform.Position = new Vector3(0f, 0f, 2f);
            Settle(s);
            Assert.Equal((Side, Side), textures.ResidentSize(picture));
            Assert.Equal(1, decodes);

            // Far off, it falls back at once to its smallest form, kept from the first decode.
            quad.Transform.Position = new Vector3(0f, 0f, 500f);
            s.Shoot();
            Assert.Equal((TextureResidency.SmallSide, TextureResidency.SmallSide), textures.ResidentSize(picture));

            // Not drawn for a while, it leaves the GPU.
            quad.Enabled = false;
            for (var i = 0; i <= textures.ReleaseAfterFrames + 1; i++)
            {
                _w.Host.RunFrame();
            }

            Assert.Null(textures.ResidentSize(picture));

            // Drawn again far off: its smallest form goes up again, without a decode.
            quad.Enabled = true;
            s.Shoot();
            Assert.Equal((TextureResidency.SmallSide, TextureResidency.SmallSide), textures.ResidentSize(picture));
            Assert.Equal(1, decodes);

            // Near again: decoded a second time and shown.
            quad.Transform.Position = new Vector3(0f, 0f, -3f);
            shot = Settle(s);
            Assert.Equal((Side, Side), textures.ResidentSize(picture));
            SceneStage.AssertNear(Blue, s.At(shot, quad.Transform.Position), 4f / 255f);
            Assert.Equal(2, decodes);
        });
    }

    [Fact]
    public void Its_levels_are_made_on_a_worker_and_a_fine_checker_drawn_small_shows_its_average()
    {
        _w.Do(() =>
        {
            using var s = new SceneStage(_w);
            var textures = _w.Host.Textures;
            var mainThread = Environment.CurrentManagedThreadId;
            var threads = new List<int>();
            var red = new Color(1f, 0f, 0f, 1f);
            var blue = new Color(0f, 0f, 1f, 1f);
            var picture = Texture2D.OnDemand("checker", 256, 256, () =>
            {
                lock (threads)
                {
                    threads.Add(Environment.CurrentManagedThreadId);
                }

                return Filled(256, (x, y) => ((x + y) & 1) == 0 ? red : blue);
            });
            picture.FilterMode = FilterMode.Trilinear;
            var gpuMipmaps = textures.GpuMipmaps;

            // Small on screen and turned, so its pixels fall on the checker at every phase.
            var quad = Quad(s, picture, Vector3.Zero, 0.75f);
            quad.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, 0.3f);
            var shot = Settle(s);

            Assert.NotEmpty(threads);
            Assert.DoesNotContain(mainThread, threads);
            Assert.Equal(gpuMipmaps, textures.GpuMipmaps);

            // Sampled from levels that average the checker: purple, not red or blue (nor the grey of no picture yet).
            SceneStage.AssertNear(new Color(0.5f, 0f, 0.5f, 1f), s.At(shot, quad.Transform.Position), 0.12f);
        });
    }

    [Theory]
    [InlineData(4, 4, 0, new[] { 4, 4, 2, 2, 1, 1 })]
    [InlineData(5, 3, 0, new[] { 5, 3, 2, 1, 1, 1 })]
    [InlineData(8, 2, 1, new[] { 4, 1, 2, 1, 1, 1 })]
    [InlineData(13, 9, 2, new[] { 3, 2, 1, 1 })]
    [InlineData(1, 1, 3, new[] { 1, 1 })]
    public void A_chain_runs_from_its_level_down_to_one_texel_each_the_mean_of_the_four_above(int width, int height, int level, int[] sizes)
    {
        var pixels = new byte[width * height * 4];
        for (var i = 0; i < pixels.Length; i++)
        {
            pixels[i] = (byte)(i * 37 % 251);
        }

        var chain = MipChain.Build(pixels, width, height, level);
        var expected = sizes.Chunk(2).Select(p => (p[0], p[1])).ToArray();
        Assert.Equal(expected[0], (chain.Width, chain.Height));
        Assert.Equal(expected.Length, chain.Count);

        // Against halving level by level into fresh arrays, each texel the rounded mean of its 2 x 2 (the last row
        // or column used again where a level is one texel thick).
        var reference = new List<byte>();
        var (w, h, current) = (width, height, pixels);
        for (var l = 0; l < level && (w > 1 || h > 1); l++)
        {
            (current, w, h) = HalveSlowly(current, w, h);
        }

        while (true)
        {
            reference.AddRange(current);
            if (w == 1 && h == 1)
            {
                break;
            }

            (current, w, h) = HalveSlowly(current, w, h);
        }

        Assert.Equal(reference, chain.Data);

        // The tail from a later level is the same bytes.
        if (chain.Count > 1)
        {
            var tail = chain.From(chain.Level + 1);
            Assert.Equal(chain.Count - 1, tail.Count);
            Assert.True(chain.Data.AsSpan(chain.Data.Length - tail.Data.Length).SequenceEqual(tail.Data));
        }
    }

    private static (byte[] Pixels, int Width, int Height) HalveSlowly(byte[] src, int w, int h)
    {
        var (nw, nh) = (Math.Max(1, w / 2), Math.Max(1, h / 2));
        var dst = new byte[nw * nh * 4];
        byte At(int x, int y, int k) => src[(((Math.Min(y, h - 1) * w) + Math.Min(x, w - 1)) * 4) + k];
        for (var y = 0; y < nh; y++)
        {
            for (var x = 0; x < nw; x++)
            {
                for (var k = 0; k < 4; k++)
                {
                    var sum = At(2 * x, 2 * y, k) + At((2 * x) + 1, 2 * y, k) + At(2 * x, (2 * y) + 1, k) + At((2 * x) + 1, (2 * y) + 1, k);
                    dst[(((y * nw) + x) * 4) + k] = (byte)((sum + 2) >> 2);
                }
            }
        }

        return (dst, nw, nh);
    }

    /// <summary>Frames until the workers have nothing left and what they made is drawn.</summary>
    private Texture2D Settle(SceneStage s)
    {
        Texture2D shot = s.Shoot();
        for (var i = 0; i < 3; i++)
        {
            Assert.True(_w.Host.Textures.WaitForLoads(TimeSpan.FromSeconds(60)));
            shot = s.Shoot();
        }

        return shot;
    }

    private static MeshRenderer Quad(SceneStage s, Texture2D picture, Vector3 at, float size)
    {
        var r = s.Primitive(PrimitiveType.Quad, at, BuiltInShaders.UnlitTexture, Color.White);
        r.SharedMaterial!.MainTexture = picture;
        r.Transform.LocalScale = new Vector3(size, size, 1f);
        return r;
    }

    private static Texture2D Filled(int side, Func<int, int, Color> colour)
    {
        var t = new Texture2D(side, side);
        for (var y = 0; y < side; y++)
        {
            for (var x = 0; x < side; x++)
            {
                t.SetPixel(x, y, colour(x, y));
            }
        }

        return t;
    }
}
