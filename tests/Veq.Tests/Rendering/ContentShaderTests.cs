/*
 * Guards the link between content and the shaders that ContentShaders.Register declares on an
 * engine. One test looks up known shaders and checks a property and the render queue; the other
 * collects shader names from the material files and from constants in the piece code and asks
 * whether each is declared. A material or piece that names a new shader therefore needs a matching
 * declaration.
 */
using System.Text.RegularExpressions;
using Stage.Render;
using Veq.Rendering;

namespace Veq.Tests.Rendering;

public sealed partial class ContentShaderTests : IDisposable
{
    private readonly HeadlessHost _host = new();

    /// <summary>
    /// xUnit creates the class anew for every case, so each theory row gets its own host with
    /// freshly registered shaders and an empty log of its own.
    /// </summary>
    public ContentShaderTests() => ContentShaders.Register(_host.Engine);

    public void Dispose() => _host.Dispose();

    private Shaders Shaders => _host.Engine.Shaders;

    /// <summary>
    /// Each row gives a shader, one of its properties with its type, and its queue. A shader may
    /// have several rows to cover several properties, as the flickering one does for its texture
    /// and its float switch.
    /// </summary>
    [Theory]
    [InlineData("Standard", "_Color", ShaderPropertyType.Color, Shader.GeometryQueue)]
    [InlineData("Unlit/Texture", "_MainTex", ShaderPropertyType.Texture, Shader.GeometryQueue)]
    [InlineData("Unlit/Transparent Unlit Color", "_Color", ShaderPropertyType.Color, Shader.TransparentQueue)]
    [InlineData("Unlit/ScreenBlend (Looping)", "_MainTex", ShaderPropertyType.Texture, Shader.TransparentQueue)]
    [InlineData("Unlit/ScreenBlend (Looping + Flickering)", "_FlickerTex", ShaderPropertyType.Texture, Shader.TransparentQueue)]
    [InlineData("Unlit/ScreenBlend (Looping + Flickering)", "_isFlickering", ShaderPropertyType.Float, Shader.TransparentQueue)]
    [InlineData("Unlit/Looping", "_MainTex", ShaderPropertyType.Texture, Shader.TransparentQueue)]
    [InlineData("Resources/Shaders/Unlit_Color", "_Color", ShaderPropertyType.Color, Shader.GeometryQueue)]
    [InlineData("Sprites/Default", "_Color", ShaderPropertyType.Color, Shader.TransparentQueue)]
    [InlineData("Mobile/Unlit (Supports Lightmap)", "_MainTex", ShaderPropertyType.Texture, Shader.GeometryQueue)]
    [InlineData("Mobile/Bumped Specular", "_MainTex", ShaderPropertyType.Texture, Shader.GeometryQueue)]
    [InlineData("Legacy Shaders/Transparent/Diffuse", "_Color", ShaderPropertyType.Color, Shader.TransparentQueue)]
    [InlineData("Shader Forge/Unlit", "_Color", ShaderPropertyType.Color, Shader.GeometryQueue)]
    [InlineData("Shader Forge/Unlit_Op", "_Color", ShaderPropertyType.Color, Shader.TransparentQueue)]
    [InlineData("Shader Forge/Unlit_DS+Op", "_MainTex", ShaderPropertyType.Texture, Shader.TransparentQueue)]
    [InlineData("Shader Forge/Unlit_DS_Color", "_Color", ShaderPropertyType.Color, Shader.GeometryQueue)]
    [InlineData("Shader Forge/Unlit_Spec+Gloss", "_Gloss", ShaderPropertyType.Float, Shader.GeometryQueue)]
    [InlineData("Particles/Additive", "_TintColor", ShaderPropertyType.Color, Shader.TransparentQueue)]
    [InlineData("Veq/Pulsing Emission", "_EnableEmit", ShaderPropertyType.Float, Shader.GeometryQueue)]
    [InlineData("Veq/Star Field", "_CanAnimate", ShaderPropertyType.Int, Shader.TransparentQueue)]
    [InlineData("Veq/Tattoo", "_CanAnimate", ShaderPropertyType.Int, Shader.TransparentQueue)]
    public void The_content_shaders_are_declared_with_their_properties_and_queue(string name, string property, ShaderPropertyType type, int queue)
    {
        var shader = Shaders.Find(name);

        Assert.NotNull(shader);
        // A missing property gives null here, which fails as a readable mismatch instead of a null
        // reference.
        Assert.Equal(type, shader.FindProperty(property)?.Type);
        Assert.Equal(queue, shader.RenderQueue);
        // The property must also reach a material made from the shader, since that is where pieces
        // set values.
        Assert.True(new Material(shader).HasProperty(property));
        // Neither the lookup nor the new material may log anything, not even at info level.
        Assert.Empty(_host.LogLines);
    }

    [Fact]
    public void Every_shader_the_content_files_and_the_pieces_name_is_declared()
    {
        var root = Path.Combine(AppContext.BaseDirectory, "content");
        // Reads the material files line by line and takes the shader name from matching lines. The
        // names the piece code uses are added by hand through their constants, so a new constant
        // of that kind has to be added here too. Distinct keeps a shared shader from being
        // reported twice.
        var named = Directory.EnumerateFiles(root, "*" + MaterialFile.Extension, SearchOption.AllDirectories)
            .SelectMany(f => File.ReadLines(f))
            .Select(l => MaterialShader().Match(l))
            .Where(m => m.Success)
            .Select(m => m.Groups[1].Value.Trim())
            .Concat(
            [
                Veq.Tracking.Pieces.PieceLifecycle.UnlitDoubleSided,
                Veq.Tracking.Pieces.PieceLifecycle.DepthMask,
                Veq.Tracking.Logo.OnTrack_VEQLogo.FadeShader,
                Veq.Tracking.Logo.OnTrack_VEQLogo.FinalShader,
                Veq.Tracking.Pieces.Orvane.OnTrack_Orvane.GlazeShader,
            ])
            .Distinct()
            .ToList();

        Assert.Contains("Shader Forge/Unlit_DS_Color", named);
        // Comparing the undeclared names with an empty list makes a failure print the names that
        // are missing.
        Assert.Equal([], named.Where(n => !Shaders.Contains(n)).ToArray());
    }

    /// <summary>
    /// The anchor accepts only lines that start with the key, so an indented one is skipped.
    /// "shader: Unlit/Looping" captures "Unlit/Looping"; blanks at the end of the line are captured
    /// too, which is why the caller trims. The method body is generated at build time, hence the
    /// partial class.
    /// </summary>
    [GeneratedRegex(@"^shader:\s*(.+)$")]
    private static partial Regex MaterialShader();
}
