using System.Numerics;
using Stage.Core;
using Stage.Render;
using Stage.Resources;

namespace Stage.Ar.Street;

/// <summary>
/// The virtual street as engine objects, so the renderer draws it as the camera image: ground, pavements, building
/// fronts with windows and doors (one mesh per kind over a palette texture, so the street is a few draws), and each mural as a quad of its dataset picture at its physical size, all on
/// <see cref="StreetLayer"/> under one persistent root. A street camera that sees only that layer follows the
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

    private const float FacadeDepth = 6f;
    private const float WallSetBack = 0.02f;
    private const float Near = 0.05f;
    private const float Far = 300f;

    // The picture drawn this frame is taken at the next AR update, about a frame from now; half a frame more spares
    // a reader that finishes early a frame's wait.
    private const double TakenWithinFrames = 1.5;

    private static readonly Color[] FacadeColours =
    [
        new(0.78f, 0.55f, 0.42f), new(0.86f, 0.80f, 0.66f), new(0.55f, 0.62f, 0.70f), new(0.70f, 0.42f, 0.38f),
        new(0.88f, 0.86f, 0.80f), new(0.60f, 0.66f, 0.52f), new(0.82f, 0.68f, 0.45f), new(0.50f, 0.48f, 0.55f),
    ];

    private static readonly Color Sky = new(0.62f, 0.76f, 0.90f, 1f);
    private static readonly Color Road = new(0.24f, 0.25f, 0.27f);
    private static readonly Color Kerb = new(0.62f, 0.61f, 0.58f);
    private static readonly Color Glass = new(0.16f, 0.22f, 0.30f);
    private static readonly Color Frame = new(0.93f, 0.93f, 0.90f);
    private static readonly Color DoorColour = new(0.30f, 0.18f, 0.12f);

    private readonly Engine _engine;
    private readonly string _arCameraName;
    private readonly Dictionary<string, SceneObject> _murals = new(StringComparer.Ordinal);
    private readonly StreetGeometry _geometry = new();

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
        scene.BuildGround();
        scene.BuildFronts();
        scene.BuildGeometry();
        foreach (var m in street.Murals)
        {
            scene.BuildMural(m, dataset);
        }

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
        Camera.TextureWanted = Street.Camera.Demand?.TakesFrameWithin(TakenWithinFrames * _engine.Time.UnscaledDeltaTime) ?? true;
        if (_engine.Find(_arCameraName)?.GetComponent<Camera>() is { } ar && ar != Camera)
        {
            ar.CullingMask &= ~(1 << StreetLayer);
        }
    }

    private void BuildGround()
    {
        var half = Street.Settings.StreetWidth * 0.5f;
        var length = Street.Length + 40f;
        var midZ = Street.Length * 0.5f;
        _geometry.Add(GroundGroup, new Vector3(0f, -0.05f, midZ), new Vector3(Street.Settings.StreetWidth + 2f, 0.1f, length), Road);
        _geometry.Add(GroundGroup, new Vector3(0f, 0.002f, midZ), new Vector3(0.12f, 0.01f, length), new Color(0.85f, 0.82f, 0.55f));
        foreach (var side in new[] { -1f, 1f })
        {
            _geometry.Add(GroundGroup, new Vector3(side * (half - 1f), 0.06f, midZ), new Vector3(2f, 0.12f, length), Kerb);
        }
    }

    /// <summary>Building fronts of varied width, height and colour along both walls, a little behind the mural plane.</summary>
    private void BuildFronts()
    {
        var half = Street.Settings.StreetWidth * 0.5f;
        var i = 0;
        foreach (var side in new[] { -1f, 1f })
        {
            var z = -20f;
            while (z < Street.Length + 20f)
            {
                var width = 5f + (Hash(i, 1) * 5f);
                var height = Math.Max(Street.Walls[0].Height, 7f) + (Hash(i, 2) * 8f);
                var colour = FacadeColours[(int)(Hash(i, 3) * FacadeColours.Length) % FacadeColours.Length];
                var x = side * (half + WallSetBack + (FacadeDepth * 0.5f));
                _geometry.Add(FrontsGroup, new Vector3(x, height * 0.5f, z + (width * 0.5f)), new Vector3(FacadeDepth, height, width - 0.15f), colour);
                BuildWindows(side, half, z, width, height, i);
                _geometry.Add(FrontsGroup, new Vector3(side * (half + WallSetBack - 0.1f), height - 0.3f, z + (width * 0.5f)), new Vector3(0.3f, 0.25f, width - 0.15f), Shade(colour, 0.8f));
                z += width;
                i++;
            }
        }
    }

    private void BuildWindows(float side, float half, float z0, float width, float height, int building)
    {
        var face = side * (half + WallSetBack - 0.01f);
        var columns = Math.Max(1, (int)(width / 1.8f));
        var spacing = width / columns;
        for (var floor = 0; ; floor++)
        {
            var y = 1.3f + (floor * 3f);
            if (y + 2.2f > height - 0.6f)
            {
                break;
            }

            for (var c = 0; c < columns; c++)
            {
                var zc = z0 + ((c + 0.5f) * spacing);
                var ground = floor == 0;
                var door = ground && c == (building % columns);
                var size = door ? new Vector2(1.1f, 2.3f) : new Vector2(Math.Min(1.1f, spacing * 0.6f), 1.5f);
                var centre = new Vector3(face, door ? 1.15f : y + 0.75f, zc);
                if (Covers(centre, size))
                {
                    continue;
                }

                var group = door ? DoorsGroup : WindowsGroup;
                _geometry.Add(group, centre, new Vector3(0.03f, size.Y + 0.16f, size.X + 0.16f), Frame);
                _geometry.Add(group, centre + new Vector3(-side * 0.01f, 0f, 0f), new Vector3(0.03f, size.Y, size.X), door ? DoorColour : Shade(Glass, 0.8f + (Hash((building * 31) + c, floor) * 0.5f)));
            }
        }
    }

    /// <summary>True when a window at this place would overlap a mural (with a margin round it).</summary>
    private bool Covers(Vector3 centre, Vector2 size)
    {
        foreach (var m in Street.Murals)
        {
            if (MathF.Sign(m.Centre.X) != MathF.Sign(centre.X))
            {
                continue;
            }

            var dz = MathF.Abs(centre.Z - m.Centre.Z);
            var dy = MathF.Abs(centre.Y - m.Centre.Y);
            if (dz < (m.Width + size.X) * 0.5f + 0.4f && dy < (m.Height + size.Y) * 0.5f + 0.4f)
            {
                return true;
            }
        }

        return false;
    }

    private void BuildMural(MuralPlacement m, TargetDataset dataset)
    {
        var o = new SceneObject(_engine, "Mural " + m.Target.Name, Root.Transform);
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

    private static Color Shade(Color c, float f) => new(Math.Min(1f, c.r * f), Math.Min(1f, c.g * f), Math.Min(1f, c.b * f), 1f);

    /// <summary>The boxes as one object per group, each a single mesh coloured from the shared palette.</summary>
    private void BuildGeometry()
    {
        var (palette, meshes) = _geometry.Build();
        foreach (var (name, mesh) in meshes)
        {
            var o = new SceneObject(_engine, name, Root.Transform);
            o.AddComponent<MeshFilter>().Mesh = mesh;
            o.AddComponent<MeshRenderer>().SharedMaterial = new Material(Shader(BuiltInShaders.UnlitTexture)) { Name = name, MainTexture = palette };
        }
    }

    private Shader Shader(string name) => _engine.Shaders.Find(name) ?? _engine.Shaders.Find(BuiltInShaders.UnlitColour)!;

    /// <summary>A fixed pseudo-random number in [0, 1) for a pair of integers, so the street looks the same every run.</summary>
    private static float Hash(int a, int b)
    {
        var h = (uint)((a * 73856093) ^ (b * 19349663));
        h ^= h >> 13;
        h *= 0x5bd1e995;
        h ^= h >> 15;
        return (h & 0xFFFFFF) / (float)0x1000000;
    }
}
