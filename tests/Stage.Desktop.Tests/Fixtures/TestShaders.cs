/*
 * Pairs shader definitions with the program and render state that draw them, and makes both halves
 * known under one name. A test calls Use before it draws with one of the name constants, so that
 * the engine knows the shader and the renderer's library knows its drawing. The overload taking
 * the fixture passes the shared window's engine and library to the one that walks the table.
 */
using Stage.Desktop.Shaders;
using Stage.Render;

namespace Stage.Desktop.Tests;

/// <summary>
/// Shader names of the tests' own, each drawn with one of the desktop's programs under the render state a test needs,
/// made known to an engine and a renderer the way an app makes its content's names known.
/// </summary>
internal static class TestShaders
{
    public const string Lit = "Test/Lit";
    public const string OpaqueDiffuse = "Test/Opaque Diffuse";
    public const string BumpedSpecular = "Test/Bumped Specular";
    public const string UnlitTexture = "Test/Unlit Texture";
    public const string TransparentColour = "Test/Transparent Colour";
    public const string Strip = "Test/Colour Strip";
    public const string TransparentStrip = "Test/Transparent Colour Strip";
    public const string DepthMask = "Test/Depth Mask";

    /// <summary>
    /// Static fields are initialised from top to bottom, so these shared properties and Alpha must
    /// stay above All; moved below it, they would still be unset when the table reads them.
    /// </summary>
    private static readonly ShaderProperty MainColour = ShaderProperty.ColorValue("_Color", Color.White);
    private static readonly ShaderProperty MainTexture = ShaderProperty.Texture("_MainTex");
    private static readonly ShaderProperty BumpMap = ShaderProperty.Texture("_BumpMap");
    private static readonly ShaderProperty StripTexture = ShaderProperty.Texture("_Texture");
    private static readonly RenderState Alpha = RenderState.Transparent(BlendKind.Alpha);

    /// <summary>
    /// A new name needs an entry here, since Use registers nothing else. The two strip entries
    /// share one program and the same properties: what sets them apart is the queue and the render
    /// state, opaque among the geometry or alpha-blended in the transparent queue.
    /// </summary>
    private static readonly (Shader Shader, ShaderDrawing Drawing)[] All =
    [
        (new Shader(Lit, Shader.GeometryQueue,
        [
            MainColour, MainTexture, ShaderProperty.FloatValue("_Cutoff", 0.5f), BumpMap,
            ShaderProperty.FloatValue("_Glossiness", 0.5f),
            ShaderProperty.FloatValue("_Metallic", 0f),
            ShaderProperty.ColorValue("_EmissionColor", new Color(0f, 0f, 0f, 1f)),
            ShaderProperty.Texture("_EmissionMap"),
        ]), new ShaderDrawing(GlslPrograms.Lit, RenderState.Opaque)),
        (new Shader(OpaqueDiffuse, Shader.GeometryQueue, [MainColour, MainTexture]), new ShaderDrawing(GlslPrograms.Diffuse, RenderState.Opaque)),
        (new Shader(BumpedSpecular, Shader.GeometryQueue, [MainTexture, BumpMap, ShaderProperty.FloatValue("_Shininess", 0.078125f)]),
            new ShaderDrawing(GlslPrograms.BumpedSpecular, RenderState.Opaque)),
        (new Shader(UnlitTexture, Shader.GeometryQueue, [MainTexture]), new ShaderDrawing(GlslPrograms.UnlitTexture, RenderState.Opaque)),
        (new Shader(TransparentColour, Shader.TransparentQueue, [MainColour, MainTexture]), new ShaderDrawing(GlslPrograms.UnlitColour, Alpha)),
        (new Shader(Strip, Shader.GeometryQueue, [MainColour, MainTexture, StripTexture]), new ShaderDrawing(GlslPrograms.UnlitColourStrip, RenderState.Opaque)),
        (new Shader(TransparentStrip, Shader.TransparentQueue, [MainColour, MainTexture, StripTexture]), new ShaderDrawing(GlslPrograms.UnlitColourStrip, Alpha)),

        // Drawn before the geometry it hides.
        (new Shader(DepthMask, Shader.GeometryQueue - 10, []), new ShaderDrawing(GlslPrograms.DepthMask, new RenderState(BlendKind.DepthOnly))),
    ];

    /// <summary>Makes the names known to the shared window's engine and renderer.</summary>
    public static void Use(WindowFixture w) => Use(w.Engine, w.Host.Shaders);

    public static void Use(Engine engine, ShaderLibrary library)
    {
        foreach (var (shader, drawing) in All)
        {
            // The engine gets the properties and queue, the library the program and render state;
            // taking the key from shader.Name keeps the two in step.
            engine.Shaders.Register(shader);
            library.Map(shader.Name, drawing);
        }
    }
}
