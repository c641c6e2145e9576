/*
 * Checks how the engine finds objects by name, path and tag, and components by type. Fixed scenes
 * cover the rules: inactive objects are skipped by name, the first match in hierarchy order wins,
 * and the active scene comes before the persistent one. A randomized test then compares Find,
 * which must stay right as the hierarchy changes, with the plain walk of FindByWalk. Component
 * queries are checked both as a fresh array and as a list the caller reuses.
 */
namespace Stage.Tests;

public class LookupTests
{
    /// <summary>
    /// The inactive Panel and the inactive Twin stand before active objects of the same name, so a
    /// lookup that ignored activity would return the wrong one.
    /// </summary>
    private const string Scene = """
        - name: Main
          tag: Root
          children:
            - name: Reporter
            - name: Panel
              active: false
              children: [{name: Button}]
            - name: Panel
              children: [{name: Button, tag: Canvas}]
        - name: Twin
          active: false
        - name: Twin
          children: [{name: Leaf}]
        """;

    [Fact]
    public void Finds_active_objects_by_name_and_path_first_match_in_hierarchy_order()
    {
        using var host = Hosts.Create();
        host.LoadScene("S", Scene);
        var e = host.Engine;
        var roots = e.Scenes.ActiveScene.RootObjects;
        // Child 2 is the second Panel; child 1 has the same name but is inactive.
        var activePanel = roots[0].Transform.GetChild(2).SceneObject;

        Assert.Same(roots[0].Transform.GetChild(0).SceneObject, e.Find("Main/Reporter"));
        Assert.Same(roots[0].Transform.GetChild(0).SceneObject, e.Find("/Main/Reporter"));
        Assert.Same(activePanel, e.Find("Panel"));
        Assert.Same(activePanel.Transform.GetChild(0).SceneObject, e.Find("Main/Panel/Button"));
        Assert.Same(activePanel.Transform.GetChild(0).SceneObject, e.Find("Button"));
        Assert.Same(roots[2], e.Find("Twin"));
        Assert.Same(roots[2].Transform.GetChild(0).SceneObject, e.Find("Twin/Leaf"));
        Assert.Null(e.Find("Reporter/Main"));
        // A trailing slash isn't ignored: the path finds nothing, although Leaf exists and is
        // active.
        Assert.Null(e.Find("Leaf/"));
        Assert.Null(e.Find("Nothing"));
        Assert.Same(roots[0], e.FindWithTag("Root"));
        Assert.Same(activePanel.Transform.GetChild(0).SceneObject, e.FindWithTag("Canvas"));
    }

    [Fact]
    public void Active_scene_comes_before_the_persistent_one()
    {
        using var host = Hosts.Create();
        host.LoadScene("S", "- name: Menu\n- name: Shared");
        host.Engine.DontDestroyOnLoad(host.Engine.Find("Shared")!);
        host.LoadScene("T", "- name: Shared\n  tag: New");

        // The persistent Shared object is still there, and the tag shows that the newly loaded one
        // was returned.
        Assert.Equal("New", host.Engine.Find("Shared")!.Tag);
        Assert.Null(host.Engine.Find("Menu"));
    }

    [Fact]
    public void Index_gives_the_same_answer_as_a_walk_on_random_scenes()
    {
        // The seed fixes the whole sequence of changes, so a failure can be repeated from the seed
        // in its message.
        for (var seed = 0; seed < 25; seed++)
        {
            using var host = Hosts.Create();
            var rng = new Random(seed);
            var e = host.Engine;
            // With 12 names for 300 objects, about 25 share a name, so picking the first match in
            // order is tested constantly.
            var names = Enumerable.Range(0, 12).Select(i => $"n{i}").ToArray();
            var all = new List<SceneObject>();
            for (var i = 0; i < 300; i++)
            {
                // About one object in four becomes a root; the others go under a random earlier
                // object.
                var parent = all.Count > 0 && rng.Next(4) > 0 ? all[rng.Next(all.Count)].Transform : null;
                all.Add(new SceneObject(e, names[rng.Next(names.Length)], parent));
            }

            for (var round = 0; round < 6; round++)
            {
                for (var k = 0; k < 40; k++)
                {
                    var o = all[rng.Next(all.Count)];
                    switch (rng.Next(5))
                    {
                        case 0:
                            o.SetActive(!o.ActiveSelf);
                            break;
                        case 1:
                            o.Name = names[rng.Next(names.Length)];
                            break;
                        case 2:
                            var p = all[rng.Next(all.Count)].Transform;
                            // An object can't move under its own descendant without making a
                            // cycle, so in that case it becomes a root instead.
                            o.Transform.SetParent(p.IsChildOf(o.Transform) ? null : p);
                            break;
                        case 3:
                            o.Transform.SetSiblingIndex(rng.Next(4));
                            break;
                        default:
                            // Destruction waits for the step below, so an object can be picked and
                            // queued again within the same round.
                            if (!o.IsDestroyed)
                            {
                                e.Destroy(o);
                            }

                            break;
                    }
                }

                host.Step();
                // Destroying an object takes its children too, so the list is swept by state and
                // not by what was queued.
                all.RemoveAll(o => o.IsDestroyed);
                foreach (var query in Queries(names, all, rng))
                {
                    // Comparing references lets two nulls agree, which covers queries that match
                    // no active object.
                    Assert.True(ReferenceEquals(e.FindByWalk(query), e.Find(query)), $"seed {seed}, query '{query}'");
                }
            }
        }
    }

    /// <summary>
    /// Yields all the bare names, then up to 20 full paths of random objects. Paths of inactive
    /// objects are included, so a query may rightly find nothing or a namesake.
    /// </summary>
    private static IEnumerable<string> Queries(string[] names, List<SceneObject> all, Random rng)
    {
        foreach (var n in names)
        {
            yield return n;
        }

        for (var i = 0; i < 20 && all.Count > 0; i++)
        {
            var o = all[rng.Next(all.Count)];
            var parts = new List<string>();
            for (var t = o.Transform; t is not null; t = t.Parent)
            {
                // The loop climbs from the object to its root, so inserting at the front puts the
                // root first.
                parts.Insert(0, t.SceneObject.Name);
            }

            yield return string.Join('/', parts);
        }
    }

    [Fact]
    public void Components_of_a_kind_come_in_hierarchy_order_from_both_scenes_into_a_kept_list_as_into_a_fresh_array()
    {
        using var host = Hosts.Create();
        host.LoadScene("S", Scene);
        var e = host.Engine;
        foreach (var o in new[] { "Main", "Main/Reporter", "Twin/Leaf" })
        {
            e.Find(o)!.AddComponent<Recorder>();
        }

        // Inactive ones, a destroyed one and the persistent scene's.
        var hidden = e.Scenes.ActiveScene.RootObjects[1].AddComponent<Recorder>();
        var gone = e.Find("Main/Panel/Button")!.AddComponent<Recorder>();
        EngineObject.Destroy(gone);
        // The step carries out the queued destruction, so Button's recorder must be missing from
        // both results.
        host.Step();
        var kept = new SceneObject(e, "Kept");
        kept.AddComponent<Recorder>();
        e.DontDestroyOnLoad(kept);

        // The list starts with an old entry, so the query must replace the contents and not add to
        // them.
        var list = new List<Recorder> { hidden };
        foreach (var inactive in new[] { false, true })
        {
            e.FindObjectsOfType(list, inactive);
            Assert.Equal(e.FindObjectsOfType<Recorder>(inactive), list);
        }

        // The loop ended with inactive objects included, hence Twin. Kept is last because the
        // persistent scene follows the active one.
        Assert.Equal(["Main", "Reporter", "Twin", "Leaf", "Kept"], list.Select(r => r.Name));
        e.FindObjectsOfType(list);
        Assert.Equal(["Main", "Reporter", "Leaf", "Kept"], list.Select(r => r.Name));
    }
}
