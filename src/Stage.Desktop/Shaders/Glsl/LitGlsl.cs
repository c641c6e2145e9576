namespace Stage.Desktop.Shaders.Glsl;

/// <summary>One directional light ("_LightDir", world space on Raylib's axes, pointing from the light) and an ambient term.</summary>
internal static class LitGlsl
{
    private const string Light = """
        uniform vec3 _LightDir;
        uniform vec3 _ViewPos;
        float diffuse(vec3 n) { return 0.35 + 0.65 * max(dot(n, -normalize(_LightDir)), 0.0); }

        """;

    public const string Diffuse = CommonGlsl.FragmentHeader + Light + """
        void main()
        {
            vec4 c = texture(_MainTex, uv) * _Color;
            finalColor = vec4(c.rgb * diffuse(normalize(normal)), c.a);
        }
        """;

    // The emission colour shows only with the "_EMISSION" keyword, as content switches it.
    public const string WithEmission = CommonGlsl.FragmentHeader + Light + """
        uniform vec4 _EmissionColor;
        uniform float _EMISSION;
        void main()
        {
            vec4 c = texture(_MainTex, uv) * _Color;
            finalColor = vec4(c.rgb * diffuse(normalize(normal)) + _EmissionColor.rgb * step(0.5, _EMISSION), c.a);
        }
        """;

    // No tangents in our meshes: the normal map is applied in a frame built from screen-space derivatives.
    public const string BumpedSpecular = CommonGlsl.FragmentHeader + Light + """
        uniform sampler2D _BumpMap;
        uniform float _BumpScale;
        uniform float _Shininess;
        uniform vec4 _SpecColor;
        vec3 perturb(vec3 n, vec3 p, vec2 t)
        {
            vec3 dp1 = dFdx(p); vec3 dp2 = dFdy(p);
            vec2 dt1 = dFdx(t); vec2 dt2 = dFdy(t);
            vec3 dp2perp = cross(dp2, n); vec3 dp1perp = cross(n, dp1);
            vec3 T = dp2perp * dt1.x + dp1perp * dt2.x;
            vec3 B = dp2perp * dt1.y + dp1perp * dt2.y;
            float invmax = inversesqrt(max(dot(T, T), dot(B, B)) + 1e-12);
            vec3 m = texture(_BumpMap, t).xyz * 2.0 - 1.0;
            m = mix(vec3(0.0, 0.0, 1.0), m, _BumpScale);
            return normalize(mat3(T * invmax, B * invmax, n) * m);
        }
        void main()
        {
            vec3 n = perturb(normalize(normal), worldPos, uv);
            vec4 c = texture(_MainTex, uv) * _Color;
            vec3 h = normalize(-normalize(_LightDir) + normalize(_ViewPos - worldPos));
            float s = pow(max(dot(n, h), 0.0), max(_Shininess, 0.01) * 128.0) * c.a;
            finalColor = vec4(c.rgb * diffuse(n) + _SpecColor.rgb * s, 1.0);
        }
        """;
}
