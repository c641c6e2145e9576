/*
 * Checks the shader registry of a headless engine: lookup by name, registration by the host, the
 * built-in shaders and the material a sprite renderer starts with. The tests reach the registry
 * and the captured warnings through two properties over the same host, so a lookup that fails in a
 * test shows up in its warnings.
 */
using Stage.Logging;
using Stage.Render;

namespace Stage.Tests.Render;

public sealed class ShaderTests : IDisposable
{
    private readonly HeadlessHost _host = new();

    public void Dispose() => _host.Dispose();

    private Shaders Shaders => _host.Engine.Shaders;

    private IEnumerable<string> Warnings => _host.LogCapture.Texts(LogLevel.Warning);

    [Fact]
    public void An_unknown_name_is_null_with_one_warning_however_often_it_is_asked()
    {
        for (var frame = 0; frame < 5; frame++)
        {
            Assert.Null(Shaders.Find("Custom/Nope"));
            Assert.Null(Shaders.Find("stage/lit"));
        }

        // Ten lookups leave two warnings, one for each name in the order first asked, so a script
        // that looks up a missing shader every frame does not flood the log.
        Assert.Equal(["Shader 'Custom/Nope' was not found.", "Shader 'stage/lit' was not found."], Warnings);
    }

    [Fact]
    public void A_host_registers_a_shader_that_was_missing_and_may_replace_a_built_in_one()
    {
        Assert.Null(Shaders.Find("Custom/Glow"));
        var glow = new Shader("Custom/Glow", 3500, [ShaderProperty.FloatValue("_Strength", 2f)]);
        var unlit = new Shader(BuiltInShaders.UnlitTexture, 2100, [ShaderProperty.Texture("_MainTex")]);

        Shaders.Register(glow);
        Shaders.Register(unlit);

        // Lookup must find the shader although the same name failed earlier, so the remembered
        // miss may silence the warning but must not stand in for the answer.
        Assert.Same(glow, Shaders.Find("Custom/Glow"));
        Assert.Same(unlit, Shaders.Find(BuiltInShaders.UnlitTexture));
        Assert.Equal(2f, new Material(glow).GetFloat("_Strength"));
        // The one warning comes from the failed lookup at the start; neither registering nor
        // replacing a built-in shader adds another.
        Assert.Single(Warnings);
    }

    [Theory]
    [InlineData(BuiltInShaders.Lit, "_Color", ShaderPropertyType.Color, Shader.GeometryQueue)]
    [InlineData(BuiltInShaders.Lit, "_EmissionColor", ShaderPropertyType.Color, Shader.GeometryQueue)]
    [InlineData(BuiltInShaders.UnlitTexture, "_MainTex", ShaderPropertyType.Texture, Shader.GeometryQueue)]
    [InlineData(BuiltInShaders.UnlitColour, "_Color", ShaderPropertyType.Color, Shader.GeometryQueue)]
    [InlineData(BuiltInShaders.Sprite, "_MainTex", ShaderPropertyType.Texture, Shader.TransparentQueue)]
    [InlineData(BuiltInShaders.ParticlesAdditive, "_TintColor", ShaderPropertyType.Color, Shader.TransparentQueue)]
    [InlineData(BuiltInShaders.Sky, "_Exposure", ShaderPropertyType.Float, Shader.BackgroundQueue)]
    public void The_engines_own_shaders_are_built_in_with_their_properties_and_queue(string name, string property, ShaderPropertyType type, int queue)
    {
        var shader = Shaders.Find(name);

        Assert.NotNull(shader);
        // A missing property gives null here, which differs from the expected type and fails the
        // assertion rather than throwing.
        Assert.Equal(type, shader.FindProperty(property)?.Type);
        Assert.Equal(queue, shader.RenderQueue);
        Assert.True(new Material(shader).HasProperty(property));
        Assert.Empty(Warnings);
    }

    [Fact]
    public void A_sprite_renderer_starts_with_a_sprite_material_of_its_own()
    {
        var a = new SceneObject(_host.Engine, "A").AddComponent<SpriteRenderer>();
        var b = new SceneObject(_host.Engine, "B").AddComponent<SpriteRenderer>();

        Assert.Same(Shaders.Find(SpriteRenderer.DefaultShaderName), a.SharedMaterial?.Shader);
        // The shader is shared but the material is not, so changing a property on one sprite's
        // material leaves the other sprite as it was.
        Assert.NotSame(a.SharedMaterial, b.SharedMaterial);
    }
}
