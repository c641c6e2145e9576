/*
 * Loads materials from YAML files in a temporary resources folder and checks the resulting values,
 * the messages for bad input, and how scene renderers use the assets. Tests write files under res,
 * load them through the engine's resources or a scene, then compare the material and the host's
 * log lines. The constructor has to register the flicker shader before a file that names it is
 * loaded. Loaded assets are cached, so loading a path again gives the instance to compare against.
 */
using Stage.App;
using Stage.Logging;
using Stage.Render;
using Stage.Resources;
using Stage.Tests.Preferences;
using Stage.Tests.ResourceLoading;

namespace Stage.Tests.Render;

public sealed class MaterialFileTests : IDisposable
{
    private readonly TempFolder _dir = new();
    private readonly HeadlessHost _host;

    public MaterialFileTests()
    {
        // The resources folder is made before the host that is pointed at it.
        Directory.CreateDirectory(_dir["res"]);
        _host = new HeadlessHost(new EngineSettings { ResourcesPath = _dir["res"], PersistentDataPath = _dir["data"] });
        FlickerShader.Register(_host.Engine);
    }

    public void Dispose()
    {
        // The host goes first, so the engine is shut down before its folders are deleted.
        _host.Dispose();
        _dir.Dispose();
    }

    private Engine Engine => _host.Engine;

    /// <summary>
    /// Returns the full path, which the error tests need because messages begin with it.
    /// </summary>
    private string Write(string relative, string text) => _dir.Write(Path.Combine("res", relative), text);

    private void WritePng(string relative) => _dir.Write(Path.Combine("res", relative), PngFixtures.Bytes("grey1"));

    [Fact]
    public void A_material_file_gives_its_shader_values_textures_keywords_and_queue()
    {
        WritePng("Textures/Stars.png");
        WritePng("Textures/Flicker.png");
        // Mixes the accepted spellings: a texture is either a map with an asset key or a bare
        // path, and ~ is YAML's null. Names the shader does not declare, such as _Glow and _Speed,
        // are kept as well.
        Write("Materials/Sky.mat.yaml", """
            shader: Test/Flicker
            color: "#FF8000"
            colors: {_Glow: [0, 0, 1]}
            floats: {_isFlickering: 1, _Speed: 0.25}
            ints: {_CanAnimate: 1}
            textures:
              _MainTex: {asset: Textures/Stars}
              _FlickerTex: Textures/Flicker
              _Unused: ~
            offsets: {_FlickerTex: [0.5, 0]}
            scales: {_MainTex: [2, 3]}
            keywords: [_EMISSION, _SCREEN]
            renderQueue: 3100
            """);

        var m = Engine.Resources.Load<Material>("Materials/Sky");

        Assert.NotNull(m);
        // The name is the file name without its folder and without both parts of .mat.yaml.
        Assert.Equal("Sky", m.Name);
        Assert.Same(Engine.Shaders.Find(FlickerShader.Name), m.Shader);
        // The hex pairs FF, 80 and 00 become 255/255, 128/255 and 0/255; with no fourth pair,
        // alpha is 1.
        Assert.Equal((1f, 128 / 255f, 0f, 1f), (m.Color.r, m.Color.g, m.Color.b, m.Color.a));
        Assert.Equal(new Color(0, 0, 1, 1), m.GetColor("_Glow"));
        Assert.Equal((1f, 0.25f, 1), (m.GetFloat("_isFlickering"), m.GetFloat("_Speed"), m.GetInt("_CanAnimate")));
        Assert.Same(Engine.Resources.Load<Texture2D>("Textures/Stars"), m.MainTexture);
        Assert.Same(Engine.Resources.Load<Texture2D>("Textures/Flicker"), m.GetTexture("_FlickerTex"));
        // A null texture still counts as set, so the property exists while its texture reads as
        // null.
        Assert.True(m.HasProperty("_Unused"));
        Assert.Null(m.GetTexture("_Unused"));
        Assert.Equal((new Vector2(0.5f, 0), new Vector2(2, 3)), (m.GetTextureOffset("_FlickerTex"), m.MainTextureScale));
        Assert.Equal(["_EMISSION", "_SCREEN"], m.Keywords);
        Assert.Equal(3100, m.RenderQueue);
        Assert.Same(m, Engine.Resources.Load<Material>("Materials/Sky"));
        Assert.Empty(_host.LogLines);
    }

    [Fact]
    public void All_materials_of_a_folder_load_by_their_double_extension()
    {
        Write("Materials/A.mat.yaml", "color: [1, 0, 0, 1]");
        Write("Materials/B.mat.yaml", "color: [0, 1, 0, 1]");
        // Notes.yaml shares only the last extension and is not even a map, so picking it up would
        // add a result or an error.
        Write("Materials/Notes.yaml", "- name: NotAMaterial");

        var all = Engine.Resources.LoadAll<Material>("Materials");

        Assert.Equal([Color.Red, Color.Green], all.Select(m => m.Color));
    }

    [Fact]
    public void A_file_without_a_shader_gets_the_default_and_an_unknown_shader_is_warned_and_left_empty()
    {
        Write("Materials/Plain.mat.yaml", "color: [1, 0, 0, 1]");
        Write("Materials/Odd.mat.yaml", "shader: Custom/Nope\nfloats: {_X: 2}");

        var plain = Engine.Resources.Load<Material>("Materials/Plain");
        var odd = Engine.Resources.Load<Material>("Materials/Odd");

        Assert.Same(Engine.Shaders.Find(Shaders.DefaultShaderName), plain?.Shader);
        Assert.NotNull(odd);
        Assert.Null(odd.Shader);
        // The unknown shader does not stop the rest of the file from being read.
        Assert.Equal(2f, odd.GetFloat("_X"));
        Assert.Equal(["warning: Shader 'Custom/Nope' was not found."], _host.LogLines);
    }

    [Theory]
    [InlineData("shader: Standard\ncolor: [1, 0\nfloats: {}", 3, "not valid YAML: the YAML reader cannot go on here; is the '[' of line 2 closed?")]
    [InlineData("shader: Standard\nshader: Unlit/Texture", 2, "not valid YAML: Duplicate key")]
    [InlineData("- shader: Standard", 1, "a material is a map")]
    [InlineData("shader: Standard\nshine: 1", 2, "field 'shine': unknown material key")]
    [InlineData("colors:\n  _Color: purple", 2, "field 'colors._Color': 'purple' is not a hex colour")]
    [InlineData("floats: [1, 2]", 1, "field 'floats': expected a map of property names")]
    [InlineData("floats:\n  _EnableEmit: on", 2, "field 'floats._EnableEmit': expected a number")]
    [InlineData("ints:\n  _CanAnimate: 0.5", 2, "field 'ints._CanAnimate': expected a number of type Int32")]
    [InlineData("offsets:\n  _MainTex: [1, 2, 3]", 2, "field 'offsets._MainTex': expected a list of 2 numbers")]
    [InlineData("textures:\n  _MainTex: [a, b]", 2, "field 'textures._MainTex': expected a texture path")]
    [InlineData("keywords: _EMISSION", 1, "field 'keywords': expected a list")]
    [InlineData("renderQueue: late", 1, "field 'renderQueue': expected a number")]
    public void A_malformed_file_is_one_error_naming_the_file_and_line(string yaml, int line, string problem)
    {
        var path = Write("Materials/Bad.mat.yaml", yaml);

        Assert.Null(Engine.Resources.Load<Material>("Materials/Bad"));

        // A single log line means that one mistake does not set off follow-up errors, and that the
        // failed load adds no message of its own.
        var error = Assert.Single(_host.LogLines);
        Assert.True(error.StartsWith($"error: {path}:{line}: {problem}", StringComparison.Ordinal), error);
    }

    [Fact]
    public void A_missing_texture_is_one_error_and_the_material_still_loads()
    {
        var path = Write("Materials/Eyes.mat.yaml", "shader: Stage/Unlit Texture\ncolor: [0, 1, 0]\ntextures:\n  _MainTex: Textures/Gone\n");

        var m = Engine.Resources.Load<Material>("Materials/Eyes");

        Assert.NotNull(m);
        Assert.Equal(Color.Green, m.Color);
        Assert.Null(m.MainTexture);
        Assert.Equal([$"error: {path}:4: field 'textures._MainTex': texture 'Textures/Gone' was not found"], _host.LogLines);
    }

    [Fact]
    public void Scene_renderers_take_material_assets_and_each_changes_only_its_own_copy()
    {
        WritePng("Sprites/Road.png");
        Write("Materials/Red.mat.yaml", "shader: Stage/Unlit Colour\ncolor: [1, 0, 0, 1]");
        Write("Materials/Glow.mat.yaml", "shader: Test/Flicker");
        _host.LoadScene("Street", """
            - name: Wall
              components:
                - {type: MeshFilter, primitive: Cube}
                - type: MeshRenderer
                  materials: [{asset: Materials/Red}, {asset: Materials/Glow}]
            - name: Door
              components:
                - {type: MeshFilter, primitive: Quad}
                - {type: MeshRenderer, material: {asset: Materials/Red}}
            - name: Road
              components:
                - {type: SpriteRenderer, sprite: {asset: Sprites/Road}, color: "#80808080", flipX: true}
            - name: Eye
              components:
                - {type: Camera, clearFlags: SolidColor, backgroundColor: [0, 0, 0, 1]}
            """);
        var red = Engine.Resources.Load<Material>("Materials/Red")!;
        var wall = Engine.Find("Wall")!.GetComponent<MeshRenderer>()!;
        var door = Engine.Find("Door")!.GetComponent<MeshRenderer>()!;

        // This comparison must come before Material or Materials is read, because reading either
        // puts copies into the renderer's slots and the assets would no longer be found there.
        Assert.Equal([red, Engine.Resources.Load<Material>("Materials/Glow")!], wall.SharedMaterials);
        Assert.Same(red, door.SharedMaterial);
        Assert.Equal(PrimitiveType.Quad, door.SceneObject.GetComponent<MeshFilter>()!.Primitive);

        // Reading Material copies the slot on first use, so the colour lands on the wall's copy.
        // The same goes for the second slot through Materials.
        wall.Material!.Color = Color.Blue;
        wall.Materials[1].SetFloat("_isFlickering", 1f);

        Assert.Equal(Color.Red, red.Color);
        Assert.Equal(Color.Red, door.Material!.Color);
        // The load returns the cached asset, so a flicker value of 1 here would mean the wall had
        // written into the shared material.
        Assert.Equal(0f, Engine.Resources.Load<Material>("Materials/Glow")!.GetFloat("_isFlickering"));

        var road = Engine.Find("Road")!.GetComponent<SpriteRenderer>()!;
        Assert.Same(Engine.Resources.Load<Sprite>("Sprites/Road"), road.Sprite);
        Assert.True(road.FlipX);
        // The last hex pair is alpha: 0x80 is 128, and 128 / 255 is about 0.502.
        Assert.Equal(128 / 255f, road.Color.a, 4);
        var eye = Engine.Find("Eye")!.GetComponent<Camera>()!;
        Assert.Equal((CameraClearFlags.SolidColor, Color.Black), (eye.ClearFlags, eye.BackgroundColor));
        Assert.Empty(_host.LogLines);
    }

    [Fact]
    public void A_missing_material_asset_in_a_scene_is_reported_and_the_other_slots_stay()
    {
        Write("Materials/Red.mat.yaml", "color: [1, 0, 0, 1]");
        _host.LoadScene("Street", """
            - name: Wall
              components:
                - type: MeshRenderer
                  materials: [{asset: Materials/Gone}, {asset: Materials/Red}]
            """);

        var wall = Engine.Find("Wall")!.GetComponent<MeshRenderer>()!;

        // The missing asset leaves no null slot behind, so Red, listed second, is the only entry.
        Assert.Same(Engine.Resources.Load<Material>("Materials/Red"), Assert.Single(wall.SharedMaterials));
        var error = Assert.Single(_host.LogCapture.Texts(LogLevel.Error));
        Assert.Contains("asset 'Materials/Gone' (Material) was not found", error, StringComparison.Ordinal);
    }
}
