using System.Numerics;
using Raylib_cs;
using Stage.Desktop.Drawing.World;
using Stage.Desktop.Meshes;
using Stage.Desktop.Shaders;
using Stage.Particles;
using Stage.Render;
using Material = Stage.Render.Material;
using Mesh = Stage.Render.Mesh;
using Shader = Stage.Render.Shader;

namespace Stage.Desktop.Drawing;

using RlCamera = Raylib_cs.Camera3D;

/// <summary>
/// The 3D scene seen by the main camera, drawn after the background; only objects on layers in the camera's culling
/// mask are drawn. The camera's clear flags decide what is kept: depth-only draws over the camera image, solid colour
/// and skybox clear it. Cameras that render into a texture are drawn by <see cref="OffscreenCameraPass"/> through
/// the same code. Mesh renderers draw once per material (those wholly outside the view not at all), sprites as quads
/// and particle systems as camera-facing quads sized in the system's own units, one batch each. Opaque things draw
/// first by render queue, then transparent ones by queue and from far to near. Nothing here writes the frame's
/// alpha, so a capture of the frame stays opaque.
/// </summary>
public sealed class ScenePass : IDrawPass, IDisposable
{
    public const string PassName = "scene";

    private readonly List<DrawItem> _items = new();
    private readonly List<(int Count, int First)> _runs = new();
    private readonly Dictionary<object, int> _stateKeys = new(ReferenceEqualityComparer.Instance);
    private readonly InstanceBuffer _instances = new();
    private readonly List<Renderer> _renderers = new();
    private readonly List<ParticleSystem> _particles = new();
    private readonly HashSet<Material> _noShaderLogged = new(ReferenceEqualityComparer.Instance);
    private readonly DefaultTextures _defaults = new();
    private MaterialBinder? _binder;
    private Material? _particleMaterial;
    private Mesh? _skyMesh;

    public string Name => PassName;

    public MeshCache Meshes { get; } = new();

    /// <summary>The sky a camera that clears to its skybox draws; only the background colour when null.</summary>
    public Material? Sky { get; set; }

    /// <summary>
    /// Opaque mesh draws that share a mesh and a material go to the GPU as one instanced draw. Off, every renderer
    /// is its own draw (for comparison, or a driver without instancing).
    /// </summary>
    public bool Instancing { get; set; } = true;

    /// <summary>Mesh renderers whose bounds lie wholly outside the camera's view are left out. Off, every one is drawn.</summary>
    public bool Culling { get; set; } = true;

    /// <summary>
    /// Built-in spheres and cylinders small on screen draw with fewer segments, as many as keep their outline within
    /// half a pixel of the full shape. Off, they always draw with the default segments.
    /// </summary>
    public bool RoundDetailBySize { get; set; } = true;

    /// <summary>
    /// Opaque depth-writing draws of one mesh, material and program go near to far, so pixels hidden behind nearer
    /// ones fail the depth test before they are shaded. Off, they keep scene order.
    /// </summary>
    public bool NearFirst { get; set; } = true;

    /// <summary>Mesh renderers left out of the last frame as outside the view.</summary>
    public int CulledLastFrame { get; private set; }

    /// <summary>Mesh triangles the last frame sent to the GPU, every instance counted.</summary>
    public int TrianglesLastFrame { get; private set; }

    /// <summary>Things drawn in the last frame (a mesh renderer counts once per material).</summary>
    public int DrawnLastFrame { get; private set; }

    /// <summary>Draw calls the last frame sent to the GPU for meshes (an instanced group is one).</summary>
    public int GpuDrawsLastFrame { get; private set; }

    public void Draw(DrawContext context)
    {
        DrawnLastFrame = 0;
        GpuDrawsLastFrame = 0;
        CulledLastFrame = 0;
        TrianglesLastFrame = 0;
        try
        {
            // A camera with a target texture was drawn into it already.
            var camera = Camera.Main(context.Engine);
            if (camera is { TargetTexture: null })
            {
                DrawCamera(context, camera, offscreen: false);
            }
        }
        finally
        {
            Meshes.EndFrame();
        }
    }

    public void Dispose()
    {
        _instances.Dispose();
        Meshes.Dispose();
    }

    /// <summary>
    /// Draws one camera's view into whatever is bound (the screen, or a render texture when offscreen). A render
    /// texture has nothing under it to keep, so it is always cleared to the camera's colour. On the screen the
    /// background pass has cleared already, to the main camera's colour while there is no camera image, and left
    /// depth clear; clearing again would wipe the camera image. A crop (clip space to clip space, after the
    /// projection) shows part of the camera's picture over the whole of what is bound.
    /// </summary>
    internal void DrawCamera(DrawContext context, Camera camera, bool offscreen, Matrix4x4? crop = null)
    {
        if (offscreen && camera.ClearFlags != CameraClearFlags.Nothing)
        {
            Raylib.ClearBackground(RaylibColors.From(camera.BackgroundColor with { a = 1f }));
        }

        _binder ??= new MaterialBinder(context.Textures, _defaults);
        var view = FrameView.Of(camera, (float)context.Engine.Time.Time);
        if (crop is { } c)
        {
            view = view with { Projection = view.Projection * c };
        }
        // The pixels the view is drawn over: a camera's own texture, or the window when shown over it.
        var height = offscreen && crop is null ? camera.PixelHeight : context.Height;
        Collect(context, camera, view, height);
        PlanInstances(context);

        Raylib.BeginMode3D(new RlCamera(Vector3.UnitZ, Vector3.Zero, Vector3.UnitY, 45f, CameraProjection.Perspective));
        Rlgl.SetMatrixProjection(SpaceConversion.ForRaylib(view.Projection));
        Rlgl.SetMatrixModelView(SpaceConversion.ForRaylib(view.View));
        Rlgl.ColorMask(true, true, true, false);
        try
        {
            if (camera.ClearFlags == CameraClearFlags.Skybox && Sky is { } sky)
            {
                DrawSky(context, sky, camera, view);
            }

            for (var i = 0; i < _items.Count; i++)
            {
                var item = _items[i];
                var run = _runs[i];
                if (run.Count > 1)
                {
                    DrawInstanced(context, item, run, view);
                    DrawnLastFrame += run.Count;
                    i += run.Count - 1;
                    continue;
                }

                switch (item.Source)
                {
                    case MeshRenderer:
                        DrawMeshWith(context, Meshes.Get(item.Mesh!), item.World, item.Material, view);
                        break;
                    case SpriteRenderer s:
                        DrawSprite(context, s, item.Material, view);
                        break;
                    case ParticleSystem p:
                        DrawParticles(context, p, item.Material, view);
                        break;
                }

                DrawnLastFrame++;
            }
        }
        finally
        {
            Rlgl.DrawRenderBatchActive();
            Rlgl.ColorMask(true, true, true, true);
            Raylib.EndMode3D();
        }
    }

    private void Collect(DrawContext context, Camera camera, in FrameView view, int targetHeight)
    {
        var engine = context.Engine;
        _items.Clear();
        _stateKeys.Clear();
        var order = 0;
        var frustum = Frustum.Of(view.ViewProjection);
        var halfHeight = camera.PixelHeight * 0.5f;
        engine.FindObjectsOfType(_renderers);
        foreach (var r in _renderers)
        {
            if (!r.IsVisible || !camera.SeesLayer(r.SceneObject.Layer))
            {
                continue;
            }

            if (r is MeshRenderer mr)
            {
                var filter = mr.SceneObject.GetComponent<MeshFilter>();
                if (filter?.Mesh is not { VertexCount: > 0 } own)
                {
                    continue;
                }

                // Left out before batching when its box is wholly outside the view.
                var world = SpaceConversion.ToRaylib(r.Transform.LocalToWorldMatrix);
                var box = RaylibBox(own.Bounds).TransformedBy(world);
                WantPictures(context, r, box, view, targetHeight);
                if (Culling && !frustum.Sees(box))
                {
                    CulledLastFrame++;
                    continue;
                }

                var mesh = own;
                if (filter.Primitive is { } kind && (Instancing || RoundDetailBySize))
                {
                    var segments = RoundDetailBySize && Mesh.IsRound(kind)
                        ? RoundDetail.Segments(RoundDetail.PixelRadius(kind, world, box.Center, view.ViewProjection, view.Projection.M22, halfHeight))
                        : Mesh.DefaultSegments;
                    mesh = Meshes.Shared(own, kind, segments);
                }

                var distance = Vector3.Distance(view.Eye, box.Center);
                var negative = world.GetDeterminant() < 0f;

                // The shared list: reading the instancing properties would give each renderer private copies.
                var materials = r.SharedMaterials;
                if (materials.Count == 0)
                {
                    _items.Add(MeshItem(context, mr, null, Shader.GeometryQueue, distance, order++, mesh, world, negative));
                }

                for (var i = 0; i < materials.Count; i++)
                {
                    _items.Add(MeshItem(context, mr, materials[i], materials[i].RenderQueue, distance, order++, mesh, world, negative));
                }
            }
            else if (r is SpriteRenderer sr && sr.Sprite is not null)
            {
                var m = sr.SharedMaterial;
                _items.Add(new DrawItem(sr, m, m?.RenderQueue ?? Shader.TransparentQueue, Vector3.Distance(view.CameraPosition, sr.Transform.Position), order++));
            }
        }

        engine.FindObjectsOfType(_particles);
        foreach (var p in _particles)
        {
            if (!p.IsActiveAndEnabled || p.particleCount == 0 || !camera.SeesLayer(p.SceneObject.Layer))
            {
                continue;
            }

            var renderer = p.SceneObject.GetComponent<Renderer>();
            if (renderer is { Enabled: false })
            {
                continue;
            }

            var m = renderer?.SharedMaterial ?? DefaultParticleMaterial(engine);
            _items.Add(new DrawItem(p, m, m?.RenderQueue ?? Shader.TransparentQueue, Vector3.Distance(view.CameraPosition, p.Transform.Position), order++));
        }

        _items.Sort(DrawItem.Compare);
        if (Instancing)
        {
            SortByState();
        }

        // The lists are kept for the next frame's look; they must not keep destroyed objects alive meanwhile.
        _renderers.Clear();
        _particles.Clear();
    }

    /// <summary>
    /// Tells the texture cache how large the renderer's on-demand pictures are drawn at most: in view or not (one
    /// just behind the camera is wanted too), from the distance to its nearest point, as if faced square on.
    /// </summary>
    private static void WantPictures(DrawContext context, Renderer r, in Bounds box, in FrameView view, int targetHeight)
    {
        var materials = r.SharedMaterials;
        for (var i = 0; i < materials.Count; i++)
        {
            if (materials[i].MainTexture is not { PixelSource: not null } picture)
            {
                continue;
            }

            var nearest = Vector3.Clamp(view.Eye, box.Min, box.Max);
            var distance = MathF.Max(Vector3.Distance(view.Eye, nearest), 0.05f);
            var size = box.Extents * 2f;
            var across = MathF.Max(size.X, MathF.Max(size.Y, size.Z));
            var focal = MathF.Abs(view.Projection.M22) * targetHeight * 0.5f;
            context.Textures.Want(picture, across * focal / distance);
        }
    }

    private DrawItem MeshItem(DrawContext context, MeshRenderer r, Material? m, int queue, float distance, int order, Mesh mesh, Matrix4x4 world, bool negative)
    {
        var binding = Binding(context, m);
        var state = binding.State;
        return new DrawItem(r, m, queue, distance, order)
        {
            Mesh = mesh,
            World = world,
            Mirrored = negative && !state.DoubleSided,
            Reorderable = queue <= DrawItem.LastOpaqueQueue && state.Blend == BlendKind.Opaque && state.DepthWrite,
            State = (binding.Program.Shader.Id, StateKey(m), StateKey(mesh)),
        };
    }

    private int StateKey(object? o)
    {
        if (o is null)
        {
            return -1;
        }

        if (!_stateKeys.TryGetValue(o, out var key))
        {
            _stateKeys[o] = key = _stateKeys.Count;
        }

        return key;
    }

    // Opaque draws that write depth give the same picture in any order, so each stretch of them within a queue is
    // sorted by program, material and mesh, and near to far within each. Anything else (a depth mask, a blend in an
    // opaque queue) stays where the queue and scene order put it, and the draws either side of it are not moved
    // across it.
    private void SortByState()
    {
        var start = 0;
        for (var i = 0; i <= _items.Count; i++)
        {
            var breaks = i == _items.Count || !_items[i].Reorderable || _items[i].Queue != _items[start].Queue;
            if (!breaks)
            {
                continue;
            }

            if (i - start > 1)
            {
                _items.Sort(start, i - start, NearFirst ? StateOrder.NearFirst : StateOrder.Instance);
            }

            start = i < _items.Count && _items[i].Reorderable ? i : i + 1;
        }
    }

    // For each item the number of items from it drawn as one instanced draw: 1 on its own, 0 inside a run.
    private void PlanInstances(DrawContext context)
    {
        _runs.Clear();
        _instances.Clear();
        for (var i = 0; i < _items.Count;)
        {
            var j = i + 1;
            if (Instancing)
            {
                while (j < _items.Count && _items[i].SharesDraw(_items[j]))
                {
                    j++;
                }
            }

            if (j - i > 1 && context.Shaders.Instanced(Binding(context, _items[i].Material).Program) is not null)
            {
                _runs.Add((j - i, _instances.Count));
                for (var k = i; k < j; k++)
                {
                    _instances.Add(_items[k].World);
                    if (k > i)
                    {
                        _runs.Add((0, -1));
                    }
                }

                i = j;
                continue;
            }

            _runs.Add((1, -1));
            i++;
        }

        _instances.Upload();
    }

    private Material? DefaultParticleMaterial(Engine engine)
    {
        if (_particleMaterial is null && engine.Shaders.Find(BuiltInShaders.ParticlesAdditive) is { } shader)
        {
            _particleMaterial = new Material(shader) { Name = "Default-Particle" };
        }

        return _particleMaterial;
    }

    private ShaderBinding Binding(DrawContext context, Material? material)
    {
        if (material?.Shader is { } shader)
        {
            return context.Shaders.Get(shader.Name);
        }

        if (material is not null && _noShaderLogged.Add(material))
        {
            context.Engine.Log.Warning($"Material '{material.Name}' has no shader; drawing it in magenta.");
        }

        return context.Shaders.Fallback;
    }

    private void DrawMeshWith(DrawContext context, GpuMesh gpu, Matrix4x4 world, Material? material, in FrameView view)
    {
        var binding = Binding(context, material);
        var mirrored = world.GetDeterminant() < 0f && !binding.State.DoubleSided;
        DrawMeshes(context, gpu, binding, binding.Program, material, view, mirrored, world, 0, 1);
    }

    // One instanced draw for a run of items sharing mesh, material and program; their matrices are in the buffer.
    private void DrawInstanced(DrawContext context, in DrawItem first, (int Count, int First) run, in FrameView view)
    {
        var binding = Binding(context, first.Material);
        var program = context.Shaders.Instanced(binding.Program)!;
        DrawMeshes(context, Meshes.Get(first.Mesh!), binding, program, first.Material, view, first.Mirrored, null, run.First, run.Count);
    }

    private unsafe void DrawMeshes(
        DrawContext context, GpuMesh gpu, ShaderBinding binding, ShaderProgram program, Material? material, in FrameView view,
        bool mirrored, Matrix4x4? world, int firstInstance, int count)
    {
        // A mirroring scale turns the winding round; cull the other side so the outside still shows.
        binding.State.Begin();
        if (mirrored)
        {
            Rlgl.SetCullFace(0);
        }

        Rlgl.EnableShader(program.Shader.Id);
        SetMatrix(program, "matView", view.View);
        SetMatrix(program, "matProjection", view.Projection);
        if (world is { } w)
        {
            SetMatrix(program, "mvp", w * view.ViewProjection);
            SetMatrix(program, "matModel", w);

            // GL wants the inverse transpose of the model matrix; in row-vector form that is the plain inverse, transposed.
            SetMatrix(program, "matNormal", Matrix4x4.Invert(w, out var inverse) ? Matrix4x4.Transpose(inverse) : Matrix4x4.Identity);
        }
        else
        {
            SetMatrix(program, "matViewProjection", view.ViewProjection);
        }

        _binder!.Bind(program, material, view);
        if (world is null)
        {
            gpu.DrawInstanced(_instances, program.InstanceTransform, firstInstance, count);
        }
        else
        {
            gpu.Draw();
        }

        GpuDrawsLastFrame++;
        TrianglesLastFrame += gpu.Triangles * count;
        _binder.Unbind();
        Rlgl.DisableShader();
        if (mirrored)
        {
            Rlgl.SetCullFace(1);
        }

        binding.State.End();
    }

    private void DrawSky(DrawContext context, Material sky, Camera camera, in FrameView view)
    {
        _skyMesh ??= Mesh.CreatePrimitive(PrimitiveType.Sphere);
        var radius = Math.Max(camera.NearClipPlane * 2f, camera.FarClipPlane * 0.9f);
        var world = SpaceConversion.ToRaylib(Matrix4x4.CreateScale(radius * 2f) * Matrix4x4.CreateTranslation(camera.Transform.Position));
        DrawMeshWith(context, Meshes.Get(_skyMesh), world, sky, view);
    }

    private void DrawSprite(DrawContext context, SpriteRenderer renderer, Material? material, in FrameView view)
    {
        var sprite = renderer.Sprite!;
        var size = sprite.Size;
        var left = -sprite.Pivot.X * size.X;
        var bottom = -(1f - sprite.Pivot.Y) * size.Y;
        var (right, top) = (left + size.X, bottom + size.Y);
        var tex = sprite.Texture;
        var u0 = sprite.Rect.x / tex.Width;
        var u1 = (sprite.Rect.x + sprite.Rect.width) / tex.Width;
        var tTop = sprite.Rect.y / tex.Height;
        var tBottom = (sprite.Rect.y + sprite.Rect.height) / tex.Height;
        if (renderer.FlipX)
        {
            (u0, u1) = (u1, u0);
        }

        if (renderer.FlipY)
        {
            (tTop, tBottom) = (tBottom, tTop);
        }

        var m = renderer.Transform.LocalToWorldMatrix;
        Vector3 Corner(float x, float y) => SpaceConversion.ToRaylib(Vector3.Transform(new Vector3(x, y, 0f), m));

        var binding = Binding(context, material);
        binding.State.Begin();
        QuadBatch.Begin(binding.Program, out var saved);
        _binder!.Bind(binding.Program, material, view, batchTexture: true);
        QuadBatch.Open(context.Textures.Get(tex).Id);
        QuadBatch.Quad(
            Corner(left, bottom), Corner(right, bottom), Corner(right, top), Corner(left, top),
            new Vector4(u0, tTop, u1, tBottom),
            RaylibColors.From(renderer.Color));
        QuadBatch.End(binding.Program, saved);
        _binder.Unbind();
        binding.State.End();
    }

    private void DrawParticles(DrawContext context, ParticleSystem system, Material? material, in FrameView view)
    {
        var local = system.main.simulationSpace == ParticleSimulationSpace.Local;
        var toWorld = system.Transform.LocalToWorldMatrix;

        // Sizes are in the system's own units, as its positions, speeds and shape are: under a parent scaled to
        // centimetres a particle of size 2 is two centimetres across, not two metres.
        var scale = LargestAxisScale(toWorld);
        var right = view.CameraRight * (0.5f * scale);
        var up = view.CameraUp * (0.5f * scale);
        var tex = material?.MainTexture ?? _defaults.Particle;

        var binding = Binding(context, material);
        binding.State.Begin();
        QuadBatch.Begin(binding.Program, out var saved);
        _binder!.Bind(binding.Program, material, view, batchTexture: true);
        QuadBatch.Open(context.Textures.Get(tex).Id);
        var uv = new Vector4(0f, 0f, 1f, 1f);
        foreach (ref readonly var p in system.Particles)
        {
            var c = local ? Vector3.Transform(p.Position, toWorld) : p.Position;
            var r = right * p.Size;
            var u = up * p.Size;
            QuadBatch.Quad(
                SpaceConversion.ToRaylib(c - r - u),
                SpaceConversion.ToRaylib(c + r - u),
                SpaceConversion.ToRaylib(c + r + u),
                SpaceConversion.ToRaylib(c - r + u),
                uv,
                RaylibColors.From(p.Color));
        }

        QuadBatch.End(binding.Program, saved);
        _binder.Unbind();
        binding.State.End();
    }

    private sealed class StateOrder : IComparer<DrawItem>
    {
        public static readonly StateOrder Instance = new(false);

        public static readonly StateOrder NearFirst = new(true);

        private readonly bool _nearFirst;

        private StateOrder(bool nearFirst) => _nearFirst = nearFirst;

        public int Compare(DrawItem x, DrawItem y) => DrawItem.CompareState(x, y, _nearFirst);
    }

    // Mesh bounds are in the engine's space; Raylib's mirrors Z.
    private static Bounds RaylibBox(in Bounds local) => new() { Center = SpaceConversion.ToRaylib(local.Center), Extents = local.Extents };

    private static float LargestAxisScale(in Matrix4x4 m) => MathF.Max(
        new Vector3(m.M11, m.M12, m.M13).Length(),
        MathF.Max(new Vector3(m.M21, m.M22, m.M23).Length(), new Vector3(m.M31, m.M32, m.M33).Length()));

    private static void SetMatrix(ShaderProgram program, string name, Matrix4x4 m)
    {
        var loc = program.Location(name);
        if (loc >= 0)
        {
            Rlgl.SetUniformMatrix(loc, SpaceConversion.ForRaylib(m));
        }
    }
}
