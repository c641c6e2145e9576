namespace Stage.Desktop.Shaders.Glsl;

/// <summary>
/// The vertex stage most programs share. Attribute and matrix names are Raylib's, so its mesh drawing feeds them;
/// material properties keep the content's names ("_Color", "_MainTex", "_MainTex_ST").
/// </summary>
internal static class CommonGlsl
{
    /// <summary>The vertex stage's inputs, matrices and outputs; variants add their own declarations and main.</summary>
    public const string VertexHeader = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec3 vertexNormal;
        in vec4 vertexColor;
        """ + "\n" + PerDrawMatrices + "\n" + """
        uniform vec4 _MainTex_ST;
        out vec2 uv;
        out vec4 tint;
        out vec3 normal;
        out vec3 worldPos;

        """;

    /// <summary>The matrices a plain draw sets as uniforms, once per object.</summary>
    private const string PerDrawMatrices = """
        uniform mat4 mvp;
        uniform mat4 matModel;
        uniform mat4 matNormal;
        """;

    // One draw for many objects: the model matrix comes per instance from a vertex buffer, the rest are derived
    // from it, so the stages written against the per-draw names stay as they are.
    private const string PerInstanceMatrices = """
        in mat4 instanceTransform;
        uniform mat4 matViewProjection;
        #define matModel instanceTransform
        #define mvp (matViewProjection * instanceTransform)
        #define matNormal mat4(transpose(inverse(mat3(instanceTransform))))
        """;

    public const string Vertex = VertexHeader + """
        void main()
        {
            uv = vertexTexCoord * _MainTex_ST.xy + _MainTex_ST.zw;
            tint = vertexColor;
            normal = normalize((matNormal * vec4(vertexNormal, 0.0)).xyz);
            worldPos = (matModel * vec4(vertexPosition, 1.0)).xyz;
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    /// <summary>The fragment inputs matching <see cref="Vertex"/>.</summary>
    public const string FragmentHeader = """
        #version 330
        in vec2 uv;
        in vec4 tint;
        in vec3 normal;
        in vec3 worldPos;
        out vec4 finalColor;
        uniform sampler2D _MainTex;
        uniform vec4 _Color;

        """;

    /// <summary>
    /// The instanced form of a vertex stage built on <see cref="VertexHeader"/>: null for one that is not, which
    /// then draws object by object.
    /// </summary>
    public static string? Instanced(string vertex) =>
        vertex.Contains(PerDrawMatrices, StringComparison.Ordinal) ? vertex.Replace(PerDrawMatrices, PerInstanceMatrices, StringComparison.Ordinal) : null;
}
