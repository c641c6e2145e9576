/*
 * Supplies GLSL source text that ShaderLibrary compiles in vertex and fragment pairs. Fragment
 * stages start from CommonGlsl.FragmentHeader, so the vertex stage they are linked with must write
 * uv, tint, normal and worldPos. After linking, ShaderLibrary gives vec4 and float uniforms a
 * default; an int such as "_CanAnimate" stays at GL's zero, so that motion is off until a draw
 * sets it.
 */
namespace Stage.Desktop.Shaders.Glsl;

/// <summary>Programs whose look is driven by named material properties that behaviours animate.</summary>
internal static class EffectGlsl
{
    /// <summary>
    /// The factor 2 makes half grey neutral: a white vertex colour with "_TintColor" 0.5 gives 2 *
    /// 1 * 0.5 = 1, the plain texture, and higher values brighten. Alpha is doubled too.
    /// </summary>
    public const string AdditiveParticles = CommonGlsl.FragmentHeader + """
        uniform vec4 _TintColor;
        void main() { finalColor = 2.0 * tint * _TintColor * texture(_MainTex, uv); }
        """;

    /// <summary>
    /// Same arithmetic as the additive program; only the blend state of the draw sets the two
    /// apart.
    /// </summary>
    public const string AlphaParticles = CommonGlsl.FragmentHeader + """
        uniform vec4 _TintColor;
        void main() { finalColor = 2.0 * tint * _TintColor * texture(_MainTex, uv); }
        """;

    // Screen blending is done by the blend state (one, one minus source colour); this premultiplies.
    public const string ScreenBlend = CommonGlsl.FragmentHeader + """
        void main()
        {
            vec4 c = texture(_MainTex, uv) * _Color * tint;
            finalColor = vec4(c.rgb * c.a, c.a);
        }
        """;

    // A star field: the stars scroll with "_MainTex" and a second layer scrolled by "_FlickerTex" dims them.
    public const string StarField = CommonGlsl.FragmentHeader + """
        uniform vec4 _MainTex_ST;
        uniform sampler2D _FlickerTex;
        uniform vec4 _FlickerTex_ST;
        uniform float _isFlickering;
        uniform int _CanAnimate;
        uniform float _Time;
        void main()
        {
            vec4 c = texture(_MainTex, uv) * _Color * tint;
            vec2 fuv = (uv - _MainTex_ST.zw) * _FlickerTex_ST.xy + _FlickerTex_ST.zw;
            if (_CanAnimate == 1) { fuv.x += _Time * 0.05; }
            float f = mix(1.0, texture(_FlickerTex, fuv).r, step(0.5, _isFlickering));
            finalColor = vec4(c.rgb * c.a * f, c.a);
        }
        """;

    /// <summary>
    /// The sine is remapped from -1..1 to 0..1, so emission only ever adds light; step turns it on
    /// from "_EnableEmit" 0.5 upwards.
    /// </summary>
    public const string EmissionPulse = CommonGlsl.FragmentHeader + """
        uniform float _EnableEmit;
        uniform vec4 _EmissionColor;
        uniform float _Time;
        void main()
        {
            vec4 c = texture(_MainTex, uv) * _Color;
            float pulse = 0.5 + 0.5 * sin(_Time * 3.0);
            finalColor = vec4(c.rgb + _EmissionColor.rgb * pulse * step(0.5, _EnableEmit), c.a);
        }
        """;

    /// <summary>
    /// Vertices shift in model space, before matModel, so an object's scale also scales the wave.
    /// The p.y term staggers the phase along the height. Normals stay those of the resting shape.
    /// Keeping VertexHeader's matrix block intact lets CommonGlsl.Instanced convert this stage.
    /// </summary>
    public const string WavingVertex = CommonGlsl.VertexHeader + """
        uniform int _CanAnimate;
        uniform float _Time;
        uniform float _WaveAmount;
        void main()
        {
            vec3 p = vertexPosition;
            if (_CanAnimate == 1) { p += vertexNormal * sin(_Time * 2.0 + p.y * 4.0) * _WaveAmount; }
            uv = vertexTexCoord * _MainTex_ST.xy + _MainTex_ST.zw;
            tint = vertexColor;
            normal = normalize((matNormal * vec4(vertexNormal, 0.0)).xyz);
            worldPos = (matModel * vec4(p, 1.0)).xyz;
            gl_Position = mvp * vec4(p, 1.0);
        }
        """;

    /// <summary>
    /// Alpha is forced to 1, so transparency in the texture or "_Tint" has no effect on the output.
    /// </summary>
    public const string Sky = CommonGlsl.FragmentHeader + """
        uniform float _Exposure;
        uniform vec4 _Tint;
        void main()
        {
            vec4 c = texture(_MainTex, uv) * _Tint;
            finalColor = vec4(c.rgb * _Exposure, 1.0);
        }
        """;

    // A gradient from the ground colour below the horizon to the sky tint above it.
    public const string ProceduralSky = CommonGlsl.FragmentHeader + """
        uniform vec3 _ViewPos;
        uniform float _Exposure;
        uniform vec4 _SkyTint;
        uniform vec4 _GroundColor;
        void main()
        {
            float up = normalize(worldPos - _ViewPos).y;
            vec3 c = mix(_GroundColor.rgb, _SkyTint.rgb, smoothstep(-0.05, 0.2, up));
            finalColor = vec4(c * _Exposure, 1.0);
        }
        """;
}
