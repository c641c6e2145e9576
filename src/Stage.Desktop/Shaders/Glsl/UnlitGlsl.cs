namespace Stage.Desktop;

internal static class UnlitGlsl
{
    public const string Texture = CommonGlsl.FragmentHeader + """
        void main() { finalColor = texture(_MainTex, uv) * _Color; }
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
