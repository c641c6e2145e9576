namespace Stage.Desktop.Shaders.Glsl;

internal static class UnlitGlsl
{
    public const string Texture = CommonGlsl.FragmentHeader + """
        void main() { finalColor = texture(_MainTex, uv) * _Color; }
        """;

    /// <summary>The shared vertex stage plus a second set of texture coordinates for "_Texture" with its own "_ST".</summary>
    public const string StripVertex = CommonGlsl.VertexHeader + """
        uniform vec4 _Texture_ST;
        out vec2 stripUv;
        void main()
        {
            uv = vertexTexCoord * _MainTex_ST.xy + _MainTex_ST.zw;
            stripUv = vertexTexCoord * _Texture_ST.xy + _Texture_ST.zw;
            tint = vertexColor;
            normal = normalize((matNormal * vec4(vertexNormal, 0.0)).xyz);
            worldPos = (matModel * vec4(vertexPosition, 1.0)).xyz;
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    // A missing "_Texture" binds white, so this is the plain textured colour then.
    public const string Strip = CommonGlsl.FragmentHeader + """
        in vec2 stripUv;
        uniform sampler2D _Texture;
        void main() { finalColor = texture(_MainTex, uv) * texture(_Texture, stripUv) * _Color; }
        """;

    public const string Color = CommonGlsl.FragmentHeader + """
        void main() { finalColor = _Color; }
        """;

    public const string Cutout = CommonGlsl.FragmentHeader + """
        uniform float _Cutoff;
        void main()
        {
            vec4 c = texture(_MainTex, uv) * _Color;
            if (c.a < _Cutoff) { discard; }
            finalColor = c;
        }
        """;

    public const string Sprite = CommonGlsl.FragmentHeader + """
        void main() { finalColor = texture(_MainTex, uv) * _Color * tint; }
        """;

    // Writes nothing visible; its blend state keeps the colour and only the depth lands.
    public const string DepthMask = CommonGlsl.FragmentHeader + """
        void main() { finalColor = vec4(0.0); }
        """;

    public const string Fallback = CommonGlsl.FragmentHeader + """
        void main() { finalColor = vec4(1.0, 0.0, 1.0, 1.0); }
        """;
}
