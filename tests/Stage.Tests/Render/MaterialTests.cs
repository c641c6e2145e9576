/*
 * Exercises Material in memory: property values and their defaults, texture placement, keywords,
 * copying and the version counter, together with the way renderers take copies. A property reads
 * as the value set on the material, else the shader's default, else a neutral value. A renderer
 * shares the materials it is given until its Material or Materials is read, which replaces them
 * with copies of its own. The constructor registers the flicker shader, which the tests then look
 * up by name.
 */
using Stage.Render;
using Stage.Resources;

namespace Stage.Tests.Render;

public sealed class MaterialTests : IDisposable
{
    private readonly HeadlessHost _host = new();

    public MaterialTests() => FlickerShader.Register(_host.Engine);

    public void Dispose() => _host.Dispose();

    private Shader Find(string name) => _host.Engine.Shaders.Find(name)!;

    /// <summary>
    /// Puts a new object with a MeshRenderer into the engine and assigns the given materials as
    /// shared, so no copies exist until a test asks for them.
    /// </summary>
    private MeshRenderer Renderer(string name, params Material[] shared)
    {
        var r = new SceneObject(_host.Engine, name).AddComponent<MeshRenderer>();
        r.SharedMaterials = shared;
        return r;
    }

    [Fact]
    public void Each_renderer_changes_its_own_copy_while_the_shared_material_shows_on_every_user()
    {
        var shared = new Material(Find(BuiltInShaders.Lit)) { Name = "Wall", Color = Color.Red };
        var a = Renderer("A", shared);
        var b = Renderer("B", shared);

        shared.SetFloat("_Glossiness", 0.9f);
        Assert.Equal(0.9f, a.SharedMaterial!.GetFloat("_Glossiness"));
        Assert.Equal(0.9f, b.SharedMaterial!.GetFloat("_Glossiness"));

        // The first read of Material makes the copy. It carries the values the shared material has
        // at that moment, including the 0.9 set above, and only then turns green.
        a.Material!.Color = Color.Green;

        Assert.Same(a.Material, a.Material);
        Assert.NotSame(shared, a.Material);
        // The copy also takes the place of the shared material in the renderer, so both properties
        // now return the same object.
        Assert.Same(a.Material, a.SharedMaterial);
        Assert.Equal("Wall (Instance)", a.Material.Name);
        Assert.Equal(0.9f, a.Material.GetFloat("_Glossiness"));
        Assert.Equal(Color.Red, shared.Color);
        Assert.Equal(Color.Red, b.SharedMaterial.Color);
        Assert.Same(shared, b.SharedMaterial);

        // After b takes its copy, changes to the shared material no longer reach it.
        var own = b.Material!;
        shared.Color = Color.Blue;
        Assert.Equal(Color.Red, own.Color);
    }

    [Fact]
    public void Every_slot_of_a_multi_material_renderer_gets_its_own_copy()
    {
        var first = new Material("First");
        var second = new Material("Second");
        // The first material fills two slots, which must become two separate copies; copying once
        // per distinct material would give 2 instead of 3.
        var r = Renderer("R", first, second, first);

        var own = r.Materials;

        Assert.Equal(3, own.Count);
        Assert.Equal(3, own.Distinct().Count());
        Assert.DoesNotContain(first, own);
        Assert.DoesNotContain(second, own);
        Assert.Equal(["First (Instance)", "Second (Instance)", "First (Instance)"], own.Select(m => m.Name));
    }

    [Fact]
    public void A_material_reads_its_shaders_defaults_and_keeps_set_values_across_a_shader_change()
    {
        var m = new Material(Find(FlickerShader.Name));
        Assert.True(m.HasProperty("_FlickerTex"));
        Assert.False(m.HasProperty("_EnableEmit"));
        Assert.Equal(0f, m.GetFloat("_isFlickering"));
        Assert.Equal(Shader.TransparentQueue, m.RenderQueue);

        m.SetFloat("_isFlickering", 1f);
        m.Color = Color.Green;
        // Values set on the material outlive the shader that declared them, while properties known
        // only from the old shader's declaration go with it. That is why _isFlickering stays and
        // _FlickerTex, which was never set, is gone.
        m.Shader = Find(BuiltInShaders.ParticlesAdditive);

        Assert.Equal(1f, m.GetFloat("_isFlickering"));
        Assert.True(m.HasProperty("_isFlickering"));
        Assert.False(m.HasProperty("_FlickerTex"));
        Assert.Equal(Color.Green, m.Color);
        Assert.Equal(new Color(0.5f, 0.5f, 0.5f, 0.5f), m.GetColor("_TintColor"));

        // A queue set by hand wins over the shader's and survives a shader change. Setting -1
        // drops it, and the material follows its shader again.
        m.RenderQueue = 2600;
        m.Shader = Find(BuiltInShaders.UnlitTexture);
        Assert.Equal(2600, m.RenderQueue);
        m.RenderQueue = -1;
        Assert.Equal(Shader.GeometryQueue, m.RenderQueue);
    }

    [Fact]
    public void Without_a_shader_unset_properties_read_as_neutral_values_and_ints_and_floats_are_one_value()
    {
        var m = new Material("Bare");

        // Color reads as white when unset, but any other unset colour reads as clear.
        Assert.Equal((Color.White, Color.Clear, 0f, 0, (Texture2D?)null), (m.Color, m.GetColor("_Tint"), m.GetFloat("_X"), m.GetInt("_X"), m.MainTexture));
        Assert.False(m.HasProperty("_CanAnimate"));
        Assert.Equal(Shader.GeometryQueue, m.RenderQueue);

        m.SetInt("_CanAnimate", 1);
        m.SetFloat("_EnableEmit", 1.75f);

        Assert.True(m.HasProperty("_CanAnimate"));
        // Ints and floats share one stored value per name, and reading it as an int cuts off the
        // fraction: 1.75 gives 1, where rounding would give 2.
        Assert.Equal((1f, 1), (m.GetFloat("_CanAnimate"), m.GetInt("_EnableEmit")));
    }

    [Fact]
    public void Texture_offset_and_scale_are_kept_per_texture_property()
    {
        var m = new Material(Find(FlickerShader.Name));
        var main = new Texture2D(2, 2) { Name = "stars" };
        var flicker = new Texture2D(2, 2) { Name = "flicker" };

        m.MainTexture = main;
        m.SetTexture("_FlickerTex", flicker);
        m.MainTextureOffset = new Vector2(0.25f, 0.5f);
        m.SetTextureOffset("_FlickerTex", new Vector2(0.75f, 0f));
        m.SetTextureScale("_FlickerTex", new Vector2(2f, 3f));

        Assert.Same(main, m.GetTexture("_MainTex"));
        Assert.Same(flicker, m.GetTexture("_FlickerTex"));
        Assert.Equal(new Vector2(0.25f, 0.5f), m.GetTextureOffset("_MainTex"));
        Assert.Equal(new Vector2(0.75f, 0f), m.GetTextureOffset("_FlickerTex"));
        Assert.Equal(Vector2.One, m.MainTextureScale);
        Assert.Equal(new Vector2(2f, 3f), m.GetTextureScale("_FlickerTex"));
        // A texture property that was never set has offset zero and scale one, which leaves the
        // texture where it is.
        Assert.Equal((Vector2.Zero, Vector2.One), (m.GetTextureOffset("_Other"), m.GetTextureScale("_Other")));
    }

    [Fact]
    public void Keywords_are_a_set_in_enabling_order()
    {
        var m = new Material("K");
        m.EnableKeyword("_EMISSION");
        m.EnableKeyword("_NORMALMAP");
        // Enabling a keyword again neither adds a second entry nor moves it to the end.
        m.EnableKeyword("_EMISSION");
        Assert.Equal(["_EMISSION", "_NORMALMAP"], m.Keywords);

        m.DisableKeyword("_EMISSION");
        m.DisableKeyword("_NEVER");

        Assert.False(m.IsKeywordEnabled("_EMISSION"));
        // Keyword names are case-sensitive.
        Assert.False(m.IsKeywordEnabled("_normalmap"));
        Assert.True(m.IsKeywordEnabled("_NORMALMAP"));
    }

    [Fact]
    public void The_copy_constructor_copies_everything_and_stays_independent()
    {
        var texture = new Texture2D(1, 1);
        var source = new Material(Find(FlickerShader.Name)) { Name = "Sky", Color = Color.Blue, RenderQueue = 3100 };
        source.SetFloat("_isFlickering", 1f);
        source.SetInt("_CanAnimate", 1);
        source.SetColor("_Glow", Color.Red);
        source.SetTexture("_FlickerTex", texture);
        source.SetTextureOffset("_FlickerTex", new Vector2(0.5f, 0.5f));
        source.SetTextureScale("_MainTex", new Vector2(4f, 4f));
        source.EnableKeyword("_EMISSION");

        var copy = new Material(source);
        // The source is changed only after copying, so a collection shared by the two materials
        // would show up as a changed value in the copy.
        source.Color = Color.Black;
        source.SetTextureOffset("_FlickerTex", Vector2.Zero);
        source.DisableKeyword("_EMISSION");
        source.Shader = Find(BuiltInShaders.Lit);

        Assert.Equal("Sky (Instance)", copy.Name);
        Assert.Same(Find(FlickerShader.Name), copy.Shader);
        Assert.Equal((Color.Blue, Color.Red, 1f, 1, 3100), (copy.Color, copy.GetColor("_Glow"), copy.GetFloat("_isFlickering"), copy.GetInt("_CanAnimate"), copy.RenderQueue));
        // The texture itself is shared, not cloned; only the reference to it is copied.
        Assert.Same(texture, copy.GetTexture("_FlickerTex"));
        Assert.Equal(new Vector2(0.5f, 0.5f), copy.GetTextureOffset("_FlickerTex"));
        Assert.Equal(new Vector2(4f, 4f), copy.MainTextureScale);
        Assert.Equal(["_EMISSION"], copy.Keywords);
    }

    /// <summary>
    /// Each entry makes one change to a Lit material that has _ON enabled. The keyword off entry
    /// depends on that, since disabling a keyword that is not enabled leaves the version alone.
    /// </summary>
    public static TheoryData<string, Action<Material>> Changes => new()
    {
        { "colour", m => m.Color = Color.Red },
        { "float", m => m.SetFloat("_EnableEmit", 1f) },
        { "int", m => m.SetInt("_CanAnimate", 1) },
        { "texture", m => m.MainTexture = new Texture2D(1, 1) },
        { "offset", m => m.MainTextureOffset = Vector2.One },
        { "scale", m => m.SetTextureScale("_FlickerTex", Vector2.One) },
        { "keyword on", m => m.EnableKeyword("_EMISSION") },
        { "keyword off", m => m.DisableKeyword("_ON") },
        { "shader", m => m.Shader = null },
        { "queue", m => m.RenderQueue = 3000 },
    };

    [Theory]
    [MemberData(nameof(Changes))]
    public void Every_change_bumps_the_version(string what, Action<Material> change)
    {
        var m = new Material(Find(BuiltInShaders.Lit));
        m.EnableKeyword("_ON");
        var before = m.Version;

        // Reads must not raise the version, and neither must disabling a keyword that was never
        // on. The discarded tuple is there to run the getters.
        _ = (m.Color, m.GetFloat("_EnableEmit"), m.MainTexture, m.Keywords.Count, m.RenderQueue);
        m.DisableKeyword("_NEVER_ON");
        Assert.Equal(before, m.Version);

        change(m);
        // The label is the failure message, so it tells which change went unnoticed.
        Assert.True(m.Version > before, what);
    }
}
