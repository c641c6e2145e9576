/*
 * Exercises MaterialUtils, which changes the shader, keywords, floats, colours, alpha and textures
 * of an object's materials, by object name or by reference. xUnit builds a new instance of the
 * class for each test case, so a case has its own host and scene, and Dispose ends them. Tests
 * create objects through the Renderer helper, call one or more operations, then compare the
 * materials and often the complete log. Fades and colour tweens take effect over time, so those
 * tests step the host before looking at the result.
 */
using Stage;
using Stage.Render;
using Stage.Resources;
using VEQ_Utilities;

namespace Veq.Tests.Toolkit;

public sealed class MaterialUtilsTests : IDisposable
{
    /// <summary>
    /// Follows directly after the object name in the expected lines, hence the leading space.
    /// </summary>
    private const string Suffix = " cannot be found!!! Check your spelling or if the object is in the scene.";

    // 8 frames a second: a frame is exactly 0.125 s, so fades land on whole frames.
    private readonly HeadlessHost _host = new(framesPerSecond: 8);

    /// <summary>
    /// The host field is initialised before the constructor body runs, so its engine is ready here.
    /// The content shaders are registered before a test looks up or assigns any shader.
    /// </summary>
    public MaterialUtilsTests() => Veq.Rendering.ContentShaders.Register(_host.Engine);

    private Engine Engine => _host.Engine;

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// Pairs the operation name in the log with a call by object name. Overloads report under the
    /// same name, so some names appear twice. The other arguments are valid (channels within 0 to
    /// 255, index 0, a readable hex string), because a bad one could be reported in place of the
    /// missing object. The children flag is false where there is one, since a tree without
    /// renderers is not reported.
    /// </summary>
    public static TheoryData<string, Action<string>> ByNameOperations => new()
    {
        { "SetObjectShader", n => MaterialUtils.SetObjectShader(n, false, BuiltInShaders.UnlitColour) },
        { "SetObjectShaderMultiMat", n => MaterialUtils.SetObjectShaderMultiMat(n, BuiltInShaders.UnlitColour) },
        { "setObjectShaderMultiMatIndex", n => MaterialUtils.setObjectShaderMultiMatIndex(n, 0, BuiltInShaders.UnlitColour) },
        { "setStandardShaderProperties", n => MaterialUtils.setStandardShaderProperties(n, "emission") },
        { "setObjectMaterialFloatProperty", n => MaterialUtils.setObjectMaterialFloatProperty(n, "_Glossiness", 0.2f) },
        { "SetObjectAlpha", n => MaterialUtils.SetObjectAlpha(n, false, 0.5f) },
        { "AnimateObjectAlpha", n => MaterialUtils.AnimateObjectAlpha(n, false, true, 1f) },
        { "SetObjectColor", n => MaterialUtils.SetObjectColor(n, false, Color.Red) },
        { "SetObjectColorRGB", n => MaterialUtils.SetObjectColorRGB(n, "_Color", 255, 128, 0) },
        { "SetObjectColorRGB", n => MaterialUtils.SetObjectColorRGB(n, 0, "_Color", 255, 128, 0) },
        { "SetObjectColorHEX", n => MaterialUtils.SetObjectColorHEX(n, "_Color", "#FF8000") },
        { "SetObjectColorHEX", n => MaterialUtils.SetObjectColorHEX(n, 0, "_Color", "#FF8000") },
        { "TweenObjectColor", n => MaterialUtils.TweenObjectColor(n, Color.Red, 1f) },
        { "SetObjectTexture", n => MaterialUtils.SetObjectTexture(n, null) },
        { "SetObjectTexture", n => MaterialUtils.SetObjectTexture(n, "_MainTex", null) },
    };

    /// <summary>
    /// The same idea with the object passed directly. SetObjectTexture has one row here, the form
    /// that takes a property name.
    /// </summary>
    public static TheoryData<string, Action<SceneObject>> ByReferenceOperations => new()
    {
        { "SetObjectShader", o => MaterialUtils.SetObjectShader(o, false, BuiltInShaders.UnlitColour) },
        { "SetObjectShaderMultiMat", o => MaterialUtils.SetObjectShaderMultiMat(o, BuiltInShaders.UnlitColour) },
        { "setObjectShaderMultiMatIndex", o => MaterialUtils.setObjectShaderMultiMatIndex(o, 0, BuiltInShaders.UnlitColour) },
        { "setStandardShaderProperties", o => MaterialUtils.setStandardShaderProperties(o, "emission") },
        { "setObjectMaterialFloatProperty", o => MaterialUtils.setObjectMaterialFloatProperty(o, "_Glossiness", 0.2f) },
        { "SetObjectAlpha", o => MaterialUtils.SetObjectAlpha(o, false, 0.5f) },
        { "AnimateObjectAlpha", o => MaterialUtils.AnimateObjectAlpha(o, false, true, 1f) },
        { "SetObjectColor", o => MaterialUtils.SetObjectColor(o, false, Color.Red) },
        { "SetObjectColorRGB", o => MaterialUtils.SetObjectColorRGB(o, "_Color", 255, 128, 0) },
        { "SetObjectColorRGB", o => MaterialUtils.SetObjectColorRGB(o, 0, "_Color", 255, 128, 0) },
        { "SetObjectColorHEX", o => MaterialUtils.SetObjectColorHEX(o, "_Color", "#FF8000") },
        { "SetObjectColorHEX", o => MaterialUtils.SetObjectColorHEX(o, 0, "_Color", "#FF8000") },
        { "TweenObjectColor", o => MaterialUtils.TweenObjectColor(o, Color.Red, 1f) },
        { "SetObjectTexture", o => MaterialUtils.SetObjectTexture(o, "_MainTex", null) },
    };

    /// <summary>
    /// Three failures share one wording: no such object, an object that is inactive and so not
    /// found by name, and an active object without a renderer.
    /// </summary>
    [Theory]
    [MemberData(nameof(ByNameOperations))]
    public void A_missing_or_inactive_name_and_an_object_without_a_renderer_each_get_one_report(string operation, Action<string> call)
    {
        new SceneObject(Engine, "Hidden").SetActive(false);
        _ = new SceneObject(Engine, "Empty");

        call("Nowhere");
        call("Hidden");
        call("Empty");

        Assert.Equal(
            [
                $"error: MaterialUtils - {operation}: Nowhere{Suffix}",
                $"error: MaterialUtils - {operation}: Hidden{Suffix}",
                $"error: MaterialUtils - {operation}: Empty{Suffix}",
            ],
            _host.LogLines);
        // The fade and the colour tween must give up before they start a tween.
        Assert.Equal(0, Engine.Tweens.Count);
    }

    /// <summary>
    /// An object passed by reference can be reported by its own name; null has none, so it gets a
    /// different line.
    /// </summary>
    [Theory]
    [MemberData(nameof(ByReferenceOperations))]
    public void By_reference_an_object_without_a_renderer_is_reported_by_its_name_and_null_gets_its_own_line(
        string operation, Action<SceneObject> call)
    {
        call(new SceneObject(Engine, "Glow"));
        call(null!);

        Assert.Equal(
            [
                $"error: MaterialUtils - {operation}: Glow{Suffix}",
                $"error: MaterialUtils - {operation}: no object was given (null).",
            ],
            _host.LogLines);
    }

    /// <summary>
    /// The divisor is 256, so 255 gives 0.996, which rounds to 1.00, and 128 gives exactly 0.50.
    /// Halves go to the even digit: 32 gives 0.125 and becomes 0.12, 96 gives 0.375 and becomes
    /// 0.38, and 160 gives 0.625 and becomes 0.62.
    /// </summary>
    [Theory]
    [InlineData(255, 128, 0, 1.00, 0.50, 0.00)]
    [InlineData(32, 96, 224, 0.12, 0.38, 0.88)]
    [InlineData(127, 100, 160, 0.50, 0.39, 0.62)]
    [InlineData(0, 1, 2, 0.00, 0.00, 0.01)]
    public void Channels_are_divided_by_256_and_rounded_to_two_decimals_halves_to_even(
        int red, int green, int blue, double r, double g, double b)
    {
        var byName = Renderer("Wall", 2);
        var byRef = Renderer("Floor", 2);

        MaterialUtils.SetObjectColorRGB("Wall", "_Tint", red, green, blue);
        MaterialUtils.SetObjectColorRGB(byRef.SceneObject, 1, "_Tint", red, green, blue);

        var expected = new Color((float)r, (float)g, (float)b, 1f);
        Assert.Equal(expected, byName.Materials[0].GetColor("_Tint"));
        // The form without an index writes to the first material. The second still reads as Clear,
        // the result for a colour that was not set.
        Assert.Equal(Color.Clear, byName.Materials[1].GetColor("_Tint"));
        Assert.Equal(expected, byRef.Materials[1].GetColor("_Tint"));
        Assert.Empty(_host.LogLines);
    }

    /// <summary>
    /// After the prefixes are removed, three pairs are read and converted like the RGB channels.
    /// The fourth pair in "#FF800040" is ignored and alpha stays 1. "20 F80" splits into "20", " F"
    /// and "80"; the blank in the middle pair is tolerated, giving 15/256, or 0.06. "2#0x0FF80"
    /// shows that prefixes are removed anywhere in the string, leaving "20FF80".
    /// </summary>
    [Theory]
    [InlineData("#FF8000", 1.00, 0.50, 0.00)]
    [InlineData("FF8000", 1.00, 0.50, 0.00)]
    [InlineData("0xFF8000", 1.00, 0.50, 0.00)]
    [InlineData("#FF800040", 1.00, 0.50, 0.00)]
    [InlineData("#20FF80", 0.12, 1.00, 0.50)]
    [InlineData("20ff80", 0.12, 1.00, 0.50)]
    [InlineData("20 F80", 0.12, 0.06, 0.50)]
    [InlineData("2#0x0FF80", 0.12, 1.00, 0.50)]
    public void Hex_strings_lose_every_0x_and_hash_and_read_three_pairs(string hex, double r, double g, double b)
    {
        var byName = Renderer("Wall", 2);
        var byRef = Renderer("Floor", 2);

        MaterialUtils.SetObjectColorHEX("Wall", "_Color", hex);
        MaterialUtils.SetObjectColorHEX(byRef.SceneObject, 1, "_EmissionColor", hex);

        var expected = new Color((float)r, (float)g, (float)b, 1f);
        Assert.Equal(expected, byName.Material!.Color);
        Assert.Equal(expected, byRef.Materials[1].GetColor("_EmissionColor"));
        Assert.Empty(_host.LogLines);
    }

    /// <summary>
    /// "#12345" is one digit short, and "GG" is not hexadecimal. "0XFF8000" fails because only a
    /// lower-case 0x is removed, which leaves "0X" as the first pair. "#FF-800" has "-8" as its
    /// second pair, and a sign is not accepted.
    /// </summary>
    [Theory]
    [InlineData("#12345")]
    [InlineData("GG8000")]
    [InlineData("0XFF8000")]
    [InlineData("#FF-800")]
    [InlineData(null)]
    public void A_malformed_hex_string_is_one_error_naming_it_and_changes_nothing_even_before_the_lookup_fails(string? hex)
    {
        var wall = Renderer("Wall", 1);
        wall.Material!.Color = Color.Blue;

        MaterialUtils.SetObjectColorHEX("Wall", "_Color", hex!);
        // No object has this name, yet the expected line is the one about the hex string: the
        // string is parsed before the object is looked up.
        MaterialUtils.SetObjectColorHEX("Nowhere", 0, "_Color", hex!);

        // A null string is formatted as nothing, so its line shows an empty pair of quotes.
        var line = $"error: MaterialUtils - SetObjectColorHEX: \"{hex}\" is not a hex colour (RRGGBB).";
        Assert.Equal([line, line], _host.LogLines);
        Assert.Equal(Color.Blue, wall.Material.Color);
    }

    /// <summary>
    /// Covers the edges just past the valid ranges: 256 for a channel, and -1 and 2 as indices on
    /// two materials. NaN must be refused as well, though it is neither below 0 nor above 255. The
    /// calls are otherwise valid, so each line has a single cause.
    /// </summary>
    [Fact]
    public void Values_outside_the_guard_are_one_error_line_each_and_the_step_is_skipped()
    {
        var wall = Renderer("Wall", 2);
        var shader = wall.Materials[1].Shader;

        MaterialUtils.SetObjectColorRGB("Wall", "_Color", 256, 0, 0);
        MaterialUtils.SetObjectColorRGB("Wall", "_Color", 0, float.NaN, 0);
        MaterialUtils.SetObjectColorRGB("Wall", 2, "_Color", 10, 10, 10);
        MaterialUtils.SetObjectColorHEX(wall.SceneObject, -1, "_Color", "FF8000");
        MaterialUtils.setObjectShaderMultiMatIndex("Wall", 2, BuiltInShaders.UnlitColour);

        Assert.Equal(
            [
                "error: MaterialUtils - SetObjectColorRGB: channel value 256 is outside 0 to 255.",
                "error: MaterialUtils - SetObjectColorRGB: channel value NaN is outside 0 to 255.",
                "error: MaterialUtils - SetObjectColorRGB: material index 2 is out of range on Wall (2 materials).",
                "error: MaterialUtils - SetObjectColorHEX: material index -1 is out of range on Wall (2 materials).",
                "error: MaterialUtils - setObjectShaderMultiMatIndex: material index 2 is out of range on Wall (2 materials).",
            ],
            _host.LogLines);
        // New materials are white here, so any colour that slipped past a guard would show.
        Assert.All(wall.Materials, m => Assert.Equal(Color.White, m.Color));
        Assert.Same(shader, wall.Materials[1].Shader);
    }

    /// <summary>
    /// With three materials per object the scopes can be told apart: the first alone, all three, or
    /// the middle one at index 1.
    /// </summary>
    [Fact]
    public void Shader_forms_change_the_first_material_every_material_or_the_one_at_an_index()
    {
        var single = Renderer("Single", 3);
        var multi = Renderer("Multi", 3);
        var indexed = Renderer("Indexed", 3);
        var unlit = Engine.Shaders.Find(BuiltInShaders.UnlitColour);
        var standard = Engine.Shaders.Find("Standard");

        MaterialUtils.SetObjectShader("Single", false, BuiltInShaders.UnlitColour);
        MaterialUtils.SetObjectShaderMultiMat(multi.SceneObject, BuiltInShaders.UnlitColour);
        MaterialUtils.setObjectShaderMultiMatIndex("Indexed", 1, BuiltInShaders.UnlitColour);

        Assert.Equal([unlit, standard, standard], single.Materials.Select(m => m.Shader));
        Assert.Equal([unlit, unlit, unlit], multi.Materials.Select(m => m.Shader));
        Assert.Equal([standard, unlit, standard], indexed.Materials.Select(m => m.Shader));
        Assert.Empty(_host.LogLines);
    }

    [Fact]
    public void Children_reach_the_renderers_of_active_descendants_only_and_the_object_alone_otherwise()
    {
        var root = Renderer("Piece", 1);
        var child = Renderer("Leaf", 1, root.Transform);
        var off = new SceneObject(Engine, "Off", root.Transform);
        // Buried is not switched off itself; it is inactive because its parent Off is. That must
        // be enough to keep it out of changes that include children.
        var hidden = Renderer("Buried", 1, off.Transform);
        off.SetActive(false);

        MaterialUtils.SetObjectColor("Piece", false, Color.Green);
        Assert.Equal([Color.Green, Color.White, Color.White], new[] { root, child, hidden }.Select(r => r.Material!.Color));

        MaterialUtils.SetObjectColor(root.SceneObject, true, Color.Red);
        MaterialUtils.SetObjectShader("Piece", true, BuiltInShaders.UnlitColour);
        // The root and Leaf change together while Buried keeps its white, which is the difference
        // between active and inactive descendants.
        Assert.Equal([Color.Red, Color.Red, Color.White], new[] { root, child, hidden }.Select(r => r.Material!.Color));
        Assert.Equal("Standard", hidden.Material!.Shader?.Name);
        Assert.Equal(BuiltInShaders.UnlitColour, child.Material!.Shader?.Name);

        // A tree without any renderer has nothing to change and nothing to report.
        _ = new SceneObject(Engine, "Bare");
        // The children flag makes the difference: with false, an object without a renderer is
        // reported as missing.
        MaterialUtils.SetObjectAlpha("Bare", true, 0f);
        Assert.Empty(_host.LogLines);
    }

    /// <summary>
    /// Changes go to the renderer's own copy of the material. If a helper wrote to the shared one,
    /// the second object and the shared material itself would turn red too.
    /// </summary>
    [Fact]
    public void A_change_through_one_object_never_shows_on_another_that_shares_its_material()
    {
        var shared = new Material(Engine.Shaders.Find("Standard")!) { Name = "Mural" };
        // Created with no materials, since the shared one is assigned next.
        var first = Renderer("First", 0);
        var second = Renderer("Second", 0);
        first.SharedMaterial = shared;
        second.SharedMaterial = shared;

        MaterialUtils.SetObjectColor("First", false, Color.Red);
        MaterialUtils.SetObjectAlpha("First", false, 0.5f);
        MaterialUtils.setStandardShaderProperties("First", "emission");

        // The colour call set red and the alpha call changed only the fourth component, so both
        // changes are visible together.
        Assert.Equal(new Color(1, 0, 0, 0.5f), first.Material!.Color);
        Assert.Equal(Color.White, second.Material!.Color);
        Assert.Equal(Color.White, shared.Color);
        Assert.Empty(shared.Keywords);
    }

    /// <summary>
    /// The given word is put in upper case with an underscore in front, so both spellings enable
    /// the single keyword _EMISSION.
    /// </summary>
    [Theory]
    [InlineData("emission")]
    [InlineData("Emission")]
    public void A_keyword_is_enabled_upper_case_behind_an_underscore(string keyword)
    {
        var wall = Renderer("Wall", 1);

        MaterialUtils.setStandardShaderProperties(wall.SceneObject, keyword);

        Assert.Equal(["_EMISSION"], wall.Material!.Keywords);
    }

    [Fact]
    public void Alpha_keeps_the_main_colour_and_floats_and_textures_go_to_their_properties()
    {
        var wall = Renderer("Wall", 1);
        wall.Material!.Color = new Color(1, 0, 0, 1);
        var picture = new Texture2D(2, 2) { Name = "Mural" };
        var mask = new Texture2D(2, 2) { Name = "Mask" };

        MaterialUtils.SetObjectAlpha("Wall", false, 0.5f);
        MaterialUtils.setObjectMaterialFloatProperty("Wall", "_Glossiness", 0.25f);
        // Without a property name the texture becomes the main texture; the next call names the
        // property it writes to.
        MaterialUtils.SetObjectTexture("Wall", picture);
        MaterialUtils.SetObjectTexture(wall.SceneObject, "_Mask", mask);

        Assert.Equal(new Color(1, 0, 0, 0.5f), wall.Material.Color);
        Assert.Equal(0.25f, wall.Material.GetFloat("_Glossiness"));
        Assert.Same(picture, wall.Material.MainTexture);
        Assert.Same(mask, wall.Material.GetTexture("_Mask"));
    }

    // children, reverse, start alpha, end alpha of the object, end alpha of its child
    [Theory]
    [InlineData(true, true, 0f, 1f, 1f)]
    [InlineData(true, false, 1f, 0f, 0f)]
    [InlineData(false, true, 1f, 0f, 1f)]
    [InlineData(false, false, 0f, 1f, 0f)]
    public void A_fade_goes_the_way_of_the_table_over_its_time(bool children, bool reverse, float start, float parentEnd, float childEnd)
    {
        // The direction depends on both flags. With children, reverse true fades in from 0 to 1
        // and false fades out; without children it is the other way round. In the last two rows
        // the child ends at its start value, because the fade leaves it alone.
        var glow = Renderer("Glow", 1);
        var letter = Renderer("Letter", 1, glow.Transform);
        glow.Material!.Color = Color.Red with { a = start };
        letter.Material!.Color = Color.Red with { a = start };

        MaterialUtils.AnimateObjectAlpha("Glow", children, reverse, 1f);
        _host.Step(4);

        // Linear, and the first frame already counts: four frames of 0.125 s are halfway.
        Assert.Equal((start + parentEnd) / 2, glow.Material.Color.a, 3);
        // Eight frames of 0.125 s make up the full second, so the end alpha must now be reached
        // exactly and the finished tweens must be gone.
        _host.Step(4);

        Assert.Equal(Color.Red with { a = parentEnd }, glow.Material.Color);
        Assert.Equal(Color.Red with { a = childEnd }, letter.Material.Color);
        Assert.Equal(0, Engine.Tweens.Count);
    }

    [Fact]
    public void A_colour_tween_runs_linearly_on_the_object_own_material()
    {
        var wall = Renderer("Wall", 1);
        // A new material is white, the same as the target, so without a black start there would be
        // no change to measure.
        wall.Material!.Color = Color.Black;

        MaterialUtils.TweenObjectColor("Wall", Color.White, 1f);
        _host.Step(4);
        Assert.Equal(0.5f, wall.Material.Color.r, 3);

        _host.Step(4);
        Assert.Equal(Color.White, wall.Material.Color);
    }

    /// <summary>A mesh renderer with its own standard materials, on a new object (a root unless a parent is given).</summary>
    private MeshRenderer Renderer(string name, int materials, Transform? parent = null)
    {
        var r = new SceneObject(Engine, name, parent).AddComponent<MeshRenderer>();
        var standard = Engine.Shaders.Find("Standard")!;
        // Builds a separate Material for each slot, so a change to one cannot show in another.
        // They are named after the object and the slot, such as Wall0 and Wall1. A count of 0
        // gives an empty list.
        r.SharedMaterials = [.. Enumerable.Range(0, materials).Select(i => new Material(standard) { Name = $"{name}{i}" })];
        return r;
    }
}
