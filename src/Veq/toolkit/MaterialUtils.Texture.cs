/*
 * Puts a texture on an object's own first material. The by-name and by-reference forms check their
 * object first, then share one private step, so a missing object, renderer or material is logged
 * as an error and nothing is set.
 */
using Stage.Resources;

namespace VEQ_Utilities;

public static partial class MaterialUtils
{
    /// <summary>The main texture, "_MainTex", of the object's own material.</summary>
    public static void SetObjectTexture(string obj, Texture2D? texture) =>
        SetObjectTexture(obj, Material.MainTextureProperty, texture);

    public static void SetObjectTexture(string obj, string property, Texture2D? texture)
    {
        if (Named(nameof(SetObjectTexture), obj) is { } go)
        {
            SetObjectTexture(go, obj, property, texture);
        }
    }

    public static void SetObjectTexture(SceneObject obj, string property, Texture2D? texture)
    {
        if (Given(nameof(SetObjectTexture), obj))
        {
            SetObjectTexture(obj, obj.Name, property, texture);
        }
    }

    private static void SetObjectTexture(SceneObject go, string name, string property, Texture2D? texture)
    {
        if (OwnMaterial(nameof(SetObjectTexture), go, name) is { } m)
        {
            // A null property name becomes an empty string; a null texture is passed on as it is.
            m.SetTexture(property ?? string.Empty, texture);
        }
    }
}
