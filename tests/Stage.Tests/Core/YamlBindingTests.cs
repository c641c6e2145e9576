/*
 * Checks how scene text becomes component fields and how faults in it are reported. Each test
 * loads YAML into a fresh host and reads the objects or the logged errors. The tests separate two
 * kinds of fault: text that does not parse or bind rejects the whole scene, while a reference that
 * leads nowhere costs only its own field.
 */
namespace Stage.Tests;

public class YamlBindingTests
{
    /// <summary>
    /// Holder refers to objects written after it, so references have to be resolved once the
    /// objects exist. The key speed fills Speed despite its lower case. Target takes an object, an
    /// inactive one here, while Other takes the Recorder on the object its path names.
    /// </summary>
    [Fact]
    public void Fields_bind_by_name_with_every_value_kind()
    {
        using var host = Hosts.Create();
        host.LoadScene("S", """
            - name: Holder
              tag: Player
              transform: {position: [1, 2, 3], rotation: [0, 90, 0], scale: [2, 2, 2]}
              components:
                - type: Quiet
                  Count: 7
                  speed: 2.5
                  Title: "hello: world"
                  Flag: true
                  Offset: [0.5, -1, 2]
                  Tint: "#FF8000"
                  Words: [a, b]
                  Target: {ref: Other/Child}
                  Other: {ref: Other}
                  Mode: Fast
            - name: Other
              components: [Recorder]
              children: [{name: Child, active: false}]
            """);
        var holder = host.Engine.Find("Holder")!;
        var q = holder.GetComponent<Quiet>()!;

        Assert.Equal((7, 2.5f, "hello: world", true), (q.Count, q.Speed, q.Title, q.Flag));
        Assert.Equal(new Vector3(0.5f, -1, 2), q.Offset);
        // FF, 80 and 00 are 255, 128 and 0, each divided by 255; alpha is 1 when the text gives
        // none.
        Assert.Equal(new Color(1, 128 / 255f, 0, 1), q.Tint);
        Assert.Equal(["a", "b"], q.Words);
        Assert.Equal("Child", q.Target!.Name);
        Assert.False(q.Target.ActiveSelf);
        Assert.Same(host.Engine.Find("Other")!.GetComponent<Recorder>(), q.Other);
        Assert.Equal(TestMode.Fast, q.Mode);
        Assert.Equal("Player", holder.Tag);
        Assert.Equal(new Vector3(1, 2, 3), holder.Transform.Position);
        Assert.Equal(90f, holder.Transform.EulerAngles.Y, 3);
        Assert.Equal(new Vector3(2, 2, 2), holder.Transform.LocalScale);
    }

    [Theory]
    [InlineData("- name: A\n  components: [{type: Quiet, Count: [1]", "bad.yaml:3: not valid YAML")]
    [InlineData("- name: A\n  components:\n    - Nope", "bad.yaml:3: field 'type': unknown component kind 'Nope'")]
    [InlineData("- name: A\n  components:\n    - type: Quiet\n      Count: lots", "bad.yaml:4: field 'Count': expected a number of type Int32, got 'lots'")]
    [InlineData("- name: A\n  components:\n    - type: Quiet\n      Count: 1.5", "bad.yaml:4: field 'Count': expected a number of type Int32, got '1.5'")]
    [InlineData("- name: A\n  components:\n    - type: Quiet\n      Offset: [1, 2]", "bad.yaml:4: field 'Offset': expected a list of 3 numbers")]
    [InlineData("- name: A\n  components:\n    - type: Quiet\n      Mode: Medium", "bad.yaml:4: field 'Mode': 'Medium' is not one of Off, Slow, Fast")]
    [InlineData("- name: A\n  components:\n    - type: Quiet\n      Missing: 1", "bad.yaml:4: field 'Missing': Quiet has no settable field 'Missing'")]
    [InlineData("- name: A\n  colour: red", "bad.yaml:2: field 'colour': unknown object key")]
    [InlineData("- name: A\n  components:\n    - type: Quiet\n      Target: Other", "bad.yaml:4: field 'Target': expected {ref: path} for a SceneObject")]
    [InlineData("name: A", "bad.yaml:1: a scene is a list of objects")]
    [InlineData("- name: A\n  transform: {position: [1, 0\n  tag: T", "bad.yaml:3: not valid YAML: the YAML reader cannot go on here; is the '[' of line 2 closed?")]
    public void Bad_file_is_one_error_with_file_line_and_field(string yaml, string expected)
    {
        using var host = Hosts.Create();
        var ok = host.Engine.Scenes.LoadSceneNow("bad.yaml", yaml);

        Assert.False(ok);
        var error = Assert.Single(host.Errors());
        Assert.StartsWith(expected, error, StringComparison.Ordinal);
        Assert.Empty(host.Engine.Scenes.ActiveScene.RootObjects);
    }

    /// <summary>
    /// Nowhere/Thing does not exist, and B exists but has no Recorder, so both fields stay null.
    /// Count is written after them and is still set, and the errors come in file order.
    /// </summary>
    [Fact]
    public void Missing_reference_or_asset_is_reported_and_the_rest_still_builds()
    {
        using var host = Hosts.Create();
        host.Engine.Scenes.LoadSceneNow("refs.yaml", """
            - name: A
              components:
                - type: Quiet
                  Target: {ref: Nowhere/Thing}
                  Other: {ref: B}
                  Count: 3
            - name: B
            """);

        var q = host.Engine.Find("A")!.GetComponent<Quiet>()!;
        Assert.Null(q.Target);
        Assert.Null(q.Other);
        Assert.Equal(3, q.Count);
        Assert.Equal(["refs.yaml:4: field 'Target': no object at 'Nowhere/Thing'", "refs.yaml:5: field 'Other': 'B' has no Recorder"], host.Errors());
    }
}
