namespace Stage.Desktop.Shaders;

/// <summary>
/// The GLSL programs the desktop renderer offers, by what they do. A shader name is drawn with one of them under a
/// render state (see <see cref="ShaderLibrary.Map"/>).
/// </summary>
public static class GlslPrograms
{
    /// <summary>The main texture times the colour.</summary>
    public const string UnlitTexture = "unlit texture";

    /// <summary>The colour alone.</summary>
    public const string UnlitColour = "unlit colour";

    /// <summary>Texture and colour times a row of the colour strip "_Texture", picked by its offset.</summary>
    public const string UnlitColourStrip = "unlit colour strip";

    /// <summary>Texture and colour; pixels below "_Cutoff" alpha are dropped.</summary>
    public const string UnlitCutout = "unlit cutout";

    public const string Sprite = "sprite";

    /// <summary>Writes depth only, hiding what is drawn behind it later.</summary>
    public const string DepthMask = "depth mask";

    /// <summary>One directional light and an ambient term.</summary>
    public const string Diffuse = "diffuse";

    /// <summary>Diffuse light plus "_EmissionColor" when the "_EMISSION" keyword is on.</summary>
    public const string Lit = "lit";

    /// <summary>Diffuse light with "_BumpMap" normals and a specular highlight.</summary>
    public const string BumpedSpecular = "bumped specular";

    /// <summary>Texture times "_TintColor", for additive particles.</summary>
    public const string AdditiveParticles = "additive particles";

    /// <summary>Texture times "_TintColor", for alpha-blended particles.</summary>
    public const string AlphaParticles = "alpha particles";

    /// <summary>A looping texture meant for the screen blend.</summary>
    public const string ScreenBlend = "screen blend";

    /// <summary>Stars that twinkle through "_FlickerTex" while "_isFlickering" is on.</summary>
    public const string StarField = "star field";

    /// <summary>Texture and colour with "_EmissionColor" pulsing while "_EnableEmit" is on.</summary>
    public const string EmissionPulse = "emission pulse";

    /// <summary>A texture whose vertices wave along their normals while "_CanAnimate" is 1.</summary>
    public const string WavingTexture = "waving texture";

    /// <summary>A panorama texture under "_Exposure" and "_Tint".</summary>
    public const string Sky = "sky";

    /// <summary>A sky and ground gradient from "_SkyTint" and "_GroundColor".</summary>
    public const string ProceduralSky = "procedural sky";

    /// <summary>The magenta stand-in for a name not known or a program that did not compile.</summary>
    public const string Fallback = "fallback";
}
