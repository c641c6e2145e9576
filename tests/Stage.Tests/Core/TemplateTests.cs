/*
 * Checks that two instances of one parsed template are independent: each gets the clone name, its
 * own placement and references into its own tree, and wakes within the Instantiate call.
 */
using Stage.Yaml;

namespace Stage.Tests;

public class TemplateTests
{
    private const string Cell = """
        name: Pnl_MediaCell
        transform: {position: [0, 1, 0]}
        components:
          - {type: Recorder, Label: Cell}
          - {type: Quiet, Target: {ref: Pnl_MediaCell/Icon}}
        children:
          - name: Icon
        """;

    [Fact]
    public void Instances_are_named_clone_and_their_references_point_into_themselves()
    {
        using var host = Hosts.Create();
        host.LoadScene("S", "- name: List");
        var template = Template.Parse(Cell, "Pnl_MediaCell", "Pnl_MediaCell.yaml", host.Engine.Kinds);
        var list = host.Engine.Find("List")!.Transform;
        list.LocalPosition = new Vector3(10, 0, 0);

        var first = host.Engine.Instantiate(template, list);
        var second = host.Engine.Instantiate(template, new Vector3(5, 5, 5), Quaternion.Identity);

        Assert.Equal("Pnl_MediaCell(Clone)", first.Name);
        Assert.Same(list, first.Transform.Parent);
        // Under a parent the template's local position is kept: (10, 0, 0) + (0, 1, 0). The
        // overload with a position replaces it, giving (5, 5, 5) for the second instance.
        Assert.Equal(new Vector3(10, 1, 0), first.Transform.Position);
        Assert.Null(second.Transform.Parent);
        Assert.Equal(new Vector3(5, 5, 5), second.Transform.Position);
        Assert.Same(first.Transform.GetChild(0).SceneObject, first.GetComponent<Quiet>()!.Target);
        Assert.Same(second.Transform.GetChild(0).SceneObject, second.GetComponent<Quiet>()!.Target);
        // No step has run, so each instance has logged only Awake and OnEnable, one instance after
        // the other.
        Assert.Equal(["Cell.Awake", "Cell.OnEnable", "Cell.Awake", "Cell.OnEnable"], host.Marks());
    }
}
