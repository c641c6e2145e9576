using System.Numerics;
using Raylib_cs;
using Stage.Desktop.Shaders;
using Stage.Desktop.Textures;
using Color = Stage.Core.Color;
using Material = Stage.Render.Material;

namespace Stage.Desktop.Drawing.World;

/// <summary>
/// Fills every uniform a program declares from a material, by name: colours, numbers, textures with their
/// "_ST" scale and offset, and keywords (an upper-case uniform such as "_EMISSION" is 1 while the keyword is on).
/// What the material lacks gets the program's default, so one material's values never leak into another's draw.
/// </summary>
internal sealed class MaterialBinder
{
    private readonly TextureCache _textures;
    private readonly DefaultTextures _defaults;
    private int _slots;

    public MaterialBinder(TextureCache textures, DefaultTextures defaults)
    {
        _textures = textures;
        _defaults = defaults;
    }

    /// <summary>
    /// Sets the uniforms on the enabled program. With <paramref name="batchTexture"/> the main texture comes from
    /// Raylib's batch on slot 0, so samplers start at slot 1 and "_MainTex" is left to it.
    /// </summary>
    public unsafe void Bind(ShaderProgram program, Material? material, in FrameView view, bool batchTexture = false)
    {
        _slots = batchTexture ? 1 : 0;
        foreach (var u in program.Uniforms)
        {
            var loc = program.Location(u.Name);
            if (loc < 0)
            {
                continue;
            }

            switch (u.Name)
            {
                case "mvp" or "matModel" or "matNormal" or "matView" or "matProjection" or "_LightDir":
                    continue;
                case "_Time":
                    SetFloat(loc, view.Time);
                    continue;
                case "_ViewPos":
                    var eye = view.Eye;
                    Rlgl.SetUniform(loc, &eye, (int)ShaderUniformDataType.Vec3, 1);
                    continue;
            }

            switch (u.Type)
            {
                case "sampler2D":
                    if (batchTexture && u.Name == Material.MainTextureProperty)
                    {
                        continue;
                    }

                    var tex = material?.GetTexture(u.Name) ?? _defaults.For(u.Name);
                    var slot = _slots++;
                    Rlgl.ActiveTextureSlot(slot);
                    Rlgl.EnableTexture(_textures.Get(tex).Id);
                    Rlgl.SetUniform(loc, &slot, (int)ShaderUniformDataType.Int, 1);
                    break;
                case "vec4" when u.Name.EndsWith("_ST", StringComparison.Ordinal):
                    var st = TextureTransform(material, u.Name[..^3]);
                    Rlgl.SetUniform(loc, &st, (int)ShaderUniformDataType.Vec4, 1);
                    break;
                case "vec4" or "vec3":
                    var v = material is not null && material.HasProperty(u.Name) ? ToVector(material.GetColor(u.Name)) : UniformDefaults.Get(u.Name);
                    Rlgl.SetUniform(loc, &v, (int)(u.Type == "vec4" ? ShaderUniformDataType.Vec4 : ShaderUniformDataType.Vec3), 1);
                    break;
                case "float" or "int":
                    var f = Number(material, u.Name);
                    if (u.Type == "int")
                    {
                        var i = (int)f;
                        Rlgl.SetUniform(loc, &i, (int)ShaderUniformDataType.Int, 1);
                    }
                    else
                    {
                        SetFloat(loc, f);
                    }

                    break;
            }
        }

        Rlgl.ActiveTextureSlot(0);
    }

    /// <summary>Unbinds what <see cref="Bind"/> bound.</summary>
    public void Unbind()
    {
        for (var i = 0; i < _slots; i++)
        {
            Rlgl.ActiveTextureSlot(i);
            Rlgl.DisableTexture();
        }

        Rlgl.ActiveTextureSlot(0);
        _slots = 0;
    }

    /// <summary>
    /// A texture property's scale and offset for the GPU. Engine v grows upwards and GPU t downwards, so the
    /// vertical part is mirrored: t' = 1 - (v * sy + oy) with v = 1 - t.
    /// </summary>
    public static Vector4 TextureTransform(Material? material, string property)
    {
        var scale = material?.GetTextureScale(property) ?? Vector2.One;
        var offset = material?.GetTextureOffset(property) ?? Vector2.Zero;
        return new Vector4(scale.X, scale.Y, offset.X, 1f - scale.Y - offset.Y);
    }

    public static Vector4 ToVector(Color c) => new(c.r, c.g, c.b, c.a);

    private static float Number(Material? material, string name)
    {
        if (IsKeyword(name))
        {
            return material is not null && material.IsKeywordEnabled(name) ? 1f : 0f;
        }

        return material is not null && material.HasProperty(name) ? material.GetFloat(name) : UniformDefaults.Get(name).X;
    }

    private static bool IsKeyword(string name) => name.Length > 1 && name.All(ch => ch is '_' or (>= 'A' and <= 'Z') or (>= '0' and <= '9'));

    private static unsafe void SetFloat(int loc, float value) => Rlgl.SetUniform(loc, &value, (int)ShaderUniformDataType.Float, 1);
}
