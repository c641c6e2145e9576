namespace VEQ_Utilities;

/// <summary>
/// Shaders, keywords, float properties, transparency, colours and textures of the objects' own material instances
/// (the first access copies a renderer's shared materials, so no other object changes with it).
/// </summary>
public static partial class MaterialUtils
{
    private const string Class = "MaterialUtils";

    public static void SetObjectShader(string obj, bool children, string shader)
    {
        if (Named(nameof(SetObjectShader), obj) is { } go)
        {
            SetObjectShader(go, obj, children, shader);
        }
    }

    public static void SetObjectShader(SceneObject obj, bool children, string shader)
    {
        if (Given(nameof(SetObjectShader), obj))
        {
            SetObjectShader(obj, obj.Name, children, shader);
        }
    }

    public static void SetObjectShaderMultiMat(string obj, string shader)
    {
        if (Named(nameof(SetObjectShaderMultiMat), obj) is { } go)
        {
            SetObjectShaderMultiMat(go, obj, shader);
        }
    }

    public static void SetObjectShaderMultiMat(SceneObject obj, string shader)
    {
        if (Given(nameof(SetObjectShaderMultiMat), obj))
        {
            SetObjectShaderMultiMat(obj, obj.Name, shader);
        }
    }

    public static void setObjectShaderMultiMatIndex(string obj, int index, string shader)
    {
        if (Named(nameof(setObjectShaderMultiMatIndex), obj) is { } go)
        {
            setObjectShaderMultiMatIndex(go, obj, index, shader);
        }
    }

    public static void setObjectShaderMultiMatIndex(SceneObject obj, int index, string shader)
    {
        if (Given(nameof(setObjectShaderMultiMatIndex), obj))
        {
            setObjectShaderMultiMatIndex(obj, obj.Name, index, shader);
        }
    }

    public static void setStandardShaderProperties(string obj, string keyword)
    {
        if (Named(nameof(setStandardShaderProperties), obj) is { } go)
        {
            setStandardShaderProperties(go, obj, keyword);
        }
    }

    public static void setStandardShaderProperties(SceneObject obj, string keyword)
    {
        if (Given(nameof(setStandardShaderProperties), obj))
        {
            setStandardShaderProperties(obj, obj.Name, keyword);
        }
    }

    public static void setObjectMaterialFloatProperty(string obj, string property, float value)
    {
        if (Named(nameof(setObjectMaterialFloatProperty), obj) is { } go)
        {
            setObjectMaterialFloatProperty(go, obj, property, value);
        }
    }

    public static void setObjectMaterialFloatProperty(SceneObject obj, string property, float value)
    {
        if (Given(nameof(setObjectMaterialFloatProperty), obj))
        {
            setObjectMaterialFloatProperty(obj, obj.Name, property, value);
        }
    }

    private static void SetObjectShader(SceneObject go, string name, bool children, string shader) =>
        EachMaterial(nameof(SetObjectShader), go, name, children, (_, m) => m.Shader = go.Engine.Shaders.Find(shader));

    private static void SetObjectShaderMultiMat(SceneObject go, string name, string shader)
    {
        if (go.GetComponent<Renderer>() is not { } r)
        {
            ToolkitReport.NotFound(Class, nameof(SetObjectShaderMultiMat), name);
            return;
        }

        foreach (var m in r.Materials)
        {
            m.Shader = go.Engine.Shaders.Find(shader);
        }
    }

    private static void setObjectShaderMultiMatIndex(SceneObject go, string name, int index, string shader)
    {
        if (MaterialAt(nameof(setObjectShaderMultiMatIndex), go, name, index) is { } m)
        {
            m.Shader = go.Engine.Shaders.Find(shader);
        }
    }

    private static void setStandardShaderProperties(SceneObject go, string name, string keyword)
    {
        if (OwnMaterial(nameof(setStandardShaderProperties), go, name) is { } m)
        {
            m.EnableKeyword("_" + (keyword ?? string.Empty).ToUpperInvariant());
        }
    }

    private static void setObjectMaterialFloatProperty(SceneObject go, string name, string property, float value)
    {
        if (OwnMaterial(nameof(setObjectMaterialFloatProperty), go, name) is { } m)
        {
            m.SetFloat(property ?? string.Empty, value);
        }
    }

    private static SceneObject? Named(string operation, string obj) => ToolkitReport.Named(Class, operation, obj);

    private static bool Given(string operation, SceneObject? obj) => ToolkitReport.Given(Class, operation, obj);

    /// <summary>The own first material of the object's renderer; a missing renderer or material is reported.</summary>
    private static Material? OwnMaterial(string operation, SceneObject go, string name)
    {
        var m = go.GetComponent<Renderer>()?.Material;
        if (m is null)
        {
            ToolkitReport.NotFound(Class, operation, name);
        }

        return m;
    }

    /// <summary>
    /// The own material at a position of the object's renderer. A missing renderer is reported as not found; a
    /// position outside the list is the caller's error and gets its own line.
    /// </summary>
    private static Material? MaterialAt(string operation, SceneObject go, string name, int index)
    {
        if (go.GetComponent<Renderer>() is not { } r)
        {
            ToolkitReport.NotFound(Class, operation, name);
            return null;
        }

        var materials = r.Materials;
        if (index < 0 || index >= materials.Count)
        {
            ToolkitReport.Log.Error(ToolkitReport.Prefix(Class, operation) +
                $"material index {index} is out of range on {name} ({materials.Count} materials).");
            return null;
        }

        return materials[index];
    }

    /// <summary>
    /// Runs the step on the own first material of the object's renderer, or of each renderer on the object and its
    /// active descendants in hierarchy order. A renderer without a material stops the walk with the report; what
    /// was changed before stays changed.
    /// </summary>
    private static void EachMaterial(string operation, SceneObject go, string name, bool children, Action<Renderer, Material> step)
    {
        if (!children)
        {
            if (go.GetComponent<Renderer>() is { Material: { } own } r)
            {
                step(r, own);
            }
            else
            {
                ToolkitReport.NotFound(Class, operation, name);
            }

            return;
        }

        foreach (var r in go.GetComponentsInChildren<Renderer>())
        {
            if (r.Material is not { } m)
            {
                ToolkitReport.NotFound(Class, operation, name);
                return;
            }

            step(r, m);
        }
    }
}
