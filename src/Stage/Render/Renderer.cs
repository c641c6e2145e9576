using Stage.Core;

namespace Stage.Render;

/// <summary>
/// Draws its object with an ordered list of materials. The shared materials may be used by other renderers too;
/// the first read of <see cref="Material"/> or <see cref="Materials"/> gives this renderer private copies, so a
/// change made through them never shows on another renderer.
/// </summary>
public abstract class Renderer : Component
{
    private Material[] _shared = [];
    private bool _instanced;

    /// <summary>A disabled renderer is not drawn.</summary>
    public bool Enabled { get; set; } = true;

    /// <summary>True when the renderer is enabled on an object active in the hierarchy.</summary>
    public bool IsVisible => Enabled && HasSceneObject && SceneObject.ActiveInHierarchy;

    /// <summary>The materials as assigned, possibly shared with other renderers.</summary>
    public IReadOnlyList<Material> SharedMaterials
    {
        get => _shared;
        set
        {
            ArgumentNullException.ThrowIfNull(value);

            // A scene file's missing asset leaves a null slot; it has been reported, so it is dropped here.
            _shared = [.. value.Where(m => m is not null)];
            _instanced = false;
        }
    }

    public Material? SharedMaterial
    {
        get => _shared.Length > 0 ? _shared[0] : null;
        set => SharedMaterials = value is null ? [] : [value, .. _shared.Skip(1)];
    }

    /// <summary>
    /// This renderer's own materials, copied from the shared ones on first use. Assigning sets the materials the
    /// renderer starts from (as <see cref="SharedMaterials"/>); the next read copies them, so assets given in a scene
    /// file stay untouched.
    /// </summary>
    public IReadOnlyList<Material> Materials
    {
        get
        {
            Instance();
            return _shared;
        }

        set => SharedMaterials = value;
    }

    /// <summary>This renderer's own first material, copied from the shared one on first use; null without materials.</summary>
    public Material? Material
    {
        get
        {
            Instance();
            return SharedMaterial;
        }

        set => SharedMaterial = value;
    }

    /// <summary>The world-space box around what the renderer draws; a point at the object's position when it draws nothing.</summary>
    public Bounds Bounds =>
        LocalBounds is { } local ? local.TransformedBy(Transform.LocalToWorldMatrix) : new Bounds(Transform.Position, default);

    /// <summary>The box around what the renderer draws, in its object's own space; null when it has nothing to draw.</summary>
    protected virtual Bounds? LocalBounds => null;

    private void Instance()
    {
        if (_instanced)
        {
            return;
        }

        _shared = [.. _shared.Select(m => new Material(m))];
        _instanced = true;
    }
}
