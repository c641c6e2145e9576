using System.Numerics;
using Stage.Core;
using Stage.Render;
using Stage.Resources;

namespace Stage.Ar.Street;

/// <summary>
/// The virtual city as engine objects, so the renderer draws it as the camera image: ground, pavements, building
/// fronts with windows and doors (one mesh per kind and street over a palette texture, so a street is a few draws),
/// and each mural as a quad of its dataset picture at its physical size, all on <see cref="StreetLayer"/> under one
/// persistent root, one child per street ("Street 1", ...) and one for the avenue. Only the streets near the walker
/// have their murals and details drawn. A street camera that sees only that layer follows the
/// walker each frame and renders into <see cref="Texture"/>; the AR camera is kept from seeing the layer.
/// </summary>
public sealed class VirtualStreetScene
{
    public const int StreetLayer = 8;
    public const string RootName = "Virtual Street";
    public const string CameraName = "Virtual Street Camera";
    public const string GroundGroup = "Road";
    public const string FrontsGroup = "Building Fronts";
    public const string WindowsGroup = "Windows";
    public const string DoorsGroup = "Doors";

    private const float Near = 0.05f;
    private const float Far = 300f;

    // How far along the avenue past a street's wall its mouth still shows enough of it to be worth drawing, metres.
    private const float AvenueSight = 40f;

    // The picture drawn this frame is taken at the next AR update, about a frame from now; half a frame more spares
    // a reader that finishes early a frame's wait.
    private const double TakenWithinFrames = 1.5;

    private static readonly Color Sky = new(0.62f, 0.76f, 0.90f, 1f);

    private readonly Engine _engine;
    private readonly string _arCameraName;
    private readonly Dictionary<string, SceneObject> _murals = new(StringComparer.Ordinal);
    private readonly StreetGeometry _geometry = new();
    private readonly Dictionary<string, SceneObject> _parts = new(StringComparer.Ordinal);

    // Per street, what is left out while the walker is far from it: its murals, windows, doors and road; and its
    // building fronts, which stay while their roofs can show over the block (from the avenue, or the next street).
    private readonly List<List<SceneObject>> _detail = new();
    private readonly List<SceneObject?> _fronts = new();
    private bool[] _shown = [];
    private bool[] _frontsShown = [];

    private VirtualStreetScene(Engine engine, VirtualStreet street, string arCameraName)
    {
        _engine = engine;
        _arCameraName = arCameraName;
        Street = street;
        Root = new SceneObject(engine, RootName);
        engine.DontDestroyOnLoad(Root);
    }

    public VirtualStreet Street { get; }

    public SceneObject Root { get; }

    /// <summary>The camera that draws the street; it sees only <see cref="StreetLayer"/>.</summary>
    public Camera Camera { get; private set; } = null!;

    /// <summary>The street as the camera sees it, rendered each frame by the window backend.</summary>
    public Texture2D Texture { get; private set; } = null!;

    /// <summary>The mural quads by target name.</summary>
    public IReadOnlyDictionary<string, SceneObject> Murals => _murals;

    /// <summary>Builds the street's objects and its camera, and keeps them following the walker.</summary>
    public static VirtualStreetScene Build(Engine engine, VirtualStreet street, TargetDataset dataset, string arCameraName = "ARCamera")
    {
        ArgumentNullException.ThrowIfNull(engine);
        ArgumentNullException.ThrowIfNull(street);
        ArgumentNullException.ThrowIfNull(dataset);
        var scene = new VirtualStreetScene(engine, street, arCameraName);
        scene.BuildGeometry();
        foreach (var m in street.Murals)
        {
            scene.BuildMural(m, dataset);
        }

        scene._shown = Enumerable.Repeat(true, street.Streets.Count).ToArray();
        scene._frontsShown = Enumerable.Repeat(true, street.Streets.Count).ToArray();

        scene.BuildCamera();
        foreach (var o in scene.Root.Walk())
        {
            o.Layer = StreetLayer;
        }

        engine.AddFrameHook(FramePhase.Animate, scene.Follow);
        scene.Follow();
        return scene;
    }

    /// <summary>
    /// Moves the street camera to the walker's eyes, asks for its picture only when it will be taken, and keeps the
    /// AR camera off the street layer.
    /// </summary>
    private void Follow()
    {
        if (!Root.IsAlive)
        {
            _engine.RemoveFrameHook(FramePhase.Animate, Follow);
            return;
        }

        Camera.Transform.Position = Street.Position;
        Camera.Transform.Rotation = Street.Rotation;
        ShowNearStreets();
        Camera.TextureWanted = Street.Camera.Demand?.TakesFrameWithin(TakenWithinFrames * _engine.Time.UnscaledDeltaTime) ?? true;
        if (_engine.Find(_arCameraName)?.GetComponent<Camera>() is { } ar && ar != Camera)
        {
            ar.CullingMask &= ~(1 << StreetLayer);
        }
    }

    /// <summary>True while a street's murals and details are drawn: the walker is in it, or on the avenue near its mouth.</summary>
    public bool IsShown(int street) => street >= 0 && street < _shown.Length && _shown[street];

    /// <summary>
    /// From inside a street only its own walls can be seen; from the avenue, the streets whose mouths are near. The
    /// others' murals are not drawn, so their pictures need not be on the GPU either.
    /// </summary>
    private void ShowNearStreets()
    {
        var here = Street.CurrentStreet;
        var p = Street.Position;
        for (var i = 0; i < _shown.Length; i++)
        {
            var s = Street.Streets[i];
            var show = here >= 0 ? here == i : MathF.Abs(p.X - s.X) <= (Street.Settings.StreetWidth * 0.5f) + AvenueSight;
            if (show != _shown[i])
            {
                _shown[i] = show;
                foreach (var o in _detail[i])
                {
                    o.SetActive(show);
                }
            }

            // From inside a street the roofs two blocks off are always below the nearer ones.
            var fronts = here < 0 || Math.Abs(here - i) <= 1;
            if (fronts != _frontsShown[i])
            {
                _frontsShown[i] = fronts;
                _fronts[i]?.SetActive(fronts);
            }
        }
    }

    private void BuildMural(MuralPlacement m, TargetDataset dataset)
    {
        var o = new SceneObject(_engine, "Mural " + m.Target.Name, Part(Street.Streets[m.Street].Name).Transform);
        _detail[m.Street].Add(o);
        o.Transform.Position = m.Centre;

        // The quad faces -Z: its X runs along the picture's width, its Y up it, its back into the wall.
        o.Transform.Rotation = Quaternion.CreateFromRotationMatrix(new Matrix4x4(
            m.Right.X, m.Right.Y, m.Right.Z, 0f,
            m.Up.X, m.Up.Y, m.Up.Z, 0f,
            -m.Normal.X, -m.Normal.Y, -m.Normal.Z, 0f,
            0f, 0f, 0f, 1f));
        o.Transform.LocalScale = new Vector3(m.Width, m.Height, 1f);
        o.AddComponent<MeshFilter>().Primitive = PrimitiveType.Quad;
        // Decoded by the window when it comes near, at the size it is drawn, and let go when far.
        var picture = dataset.OnDemandPicture(m.Target);
        picture.WrapMode = TextureWrapMode.Clamp;

        // The street camera's picture is small (the vision's own size), so a mural shows at a third of its
        // picture's size or less: sampled without the smaller levels it aliases, the aliasing shifts as the camera
        // moves, and the points the vision follows creep with it.
        picture.FilterMode = FilterMode.Trilinear;
        var material = new Material(Shader(BuiltInShaders.UnlitTexture)) { Name = "Mural " + m.Target.Name, MainTexture = picture };

        o.AddComponent<MeshRenderer>().SharedMaterial = material;
        _murals[m.Target.Name] = o;
    }

    private void BuildCamera()
    {
        var o = new SceneObject(_engine, CameraName, Root.Transform);
        var intrinsics = Street.Intrinsics;
        Texture = new Texture2D(intrinsics.Width, intrinsics.Height) { Name = "Virtual street", WrapMode = TextureWrapMode.Clamp };
        Camera = o.AddComponent<Camera>();
        Camera.CullingMask = 1 << StreetLayer;
        Camera.TargetTexture = Texture;
        Camera.ClearFlags = CameraClearFlags.SolidColor;
        Camera.BackgroundColor = Sky;
        Camera.NearClipPlane = Near;
        Camera.FarClipPlane = Far;
        Camera.Depth = -100f;
        Camera.ProjectionMatrixOverride = intrinsics.ProjectionMatrix(Near, Far);
        Street.Camera.Texture = Texture;
        Street.Camera.View = Camera.Transform;
        Street.Camera.Lens = Camera;
    }

    /// <summary>The boxes as one object per group, each a single mesh coloured from the shared palette.</summary>
    private void BuildGeometry()
    {
        new CityBuilder(_geometry, Street.City).Build();
        foreach (var _ in Street.Streets)
        {
            _detail.Add(new List<SceneObject>());
            _fronts.Add(null);
        }

        var (palette, meshes) = _geometry.Build();
        foreach (var (group, mesh) in meshes)
        {
            var cut = group.IndexOf('/', StringComparison.Ordinal);
            var (partName, name) = (group[..cut], group[(cut + 1)..]);
            var o = new SceneObject(_engine, name, Part(partName).Transform);
            if (Street.Streets.FirstOrDefault(st => st.Name == partName) is { } st)
            {
                if (name == FrontsGroup)
                {
                    _fronts[st.Index] = o;
                }
                else
                {
                    _detail[st.Index].Add(o);
                }
            }

            o.AddComponent<MeshFilter>().Mesh = mesh;
            o.AddComponent<MeshRenderer>().SharedMaterial = new Material(Shader(BuiltInShaders.UnlitTexture)) { Name = name, MainTexture = palette };
        }
    }

    /// <summary>The object under the root that holds one street's (or the avenue's) objects.</summary>
    private SceneObject Part(string name)
    {
        if (!_parts.TryGetValue(name, out var part))
        {
            part = new SceneObject(_engine, name, Root.Transform);
            _parts[name] = part;
        }

        return part;
    }

    private Shader Shader(string name) => _engine.Shaders.Find(name) ?? _engine.Shaders.Find(BuiltInShaders.UnlitColour)!;
}
