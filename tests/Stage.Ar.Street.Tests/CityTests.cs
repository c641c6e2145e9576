/*
 * Sets the layout, the built geometry, the tracker and the walker's movement against each other.
 * Layout checks compare murals with positions worked out here, and the geometry check turns merged
 * meshes back into boxes through Boxes and probes them with Box. Tests that drive a tracker
 * directly set a pose and then update twice before reading a status, because a status carries over
 * from the previous pose. Tests built on ArRig step the host instead, and read positions, statuses
 * or drawn objects after that step.
 */
using Stage.Render;

namespace Stage.Ar.Street.Tests;

/// <summary>The city over the shipped target list: where every mural hangs, what stands round it, and go-to.</summary>
public class CityTests
{
    /// <summary>
    /// The default settings, shared by the tests here that use the whole target list; expected
    /// positions are derived from them, not written as fixed numbers.
    /// </summary>
    private static readonly VirtualStreetSettings Shipped = new();

    [Fact]
    public void Every_target_hangs_once_on_a_street_of_at_most_twelve_and_the_first_eleven_hang_where_they_always_did()
    {
        var targets = CityTargets.All;
        var street = new VirtualStreet(targets, Shipped);
        var half = Shipped.StreetWidth / 2f;

        Assert.True(targets.Count > 24, "the shipped list fills several streets");
        Assert.Equal(targets.Select(t => t.Name), street.Murals.Select(m => m.Target.Name));
        // Streets read one after another must give the dataset's order, which proves that none is
        // missing, doubled or moved to another street.
        Assert.Equal(targets.Select(t => t.Name), street.Streets.SelectMany(s => s.Murals).Select(m => m.Target.Name));
        // Rounds up in whole numbers: 24 targets give 35 / 12 = 2 streets, 25 give 36 / 12 = 3.
        Assert.Equal((targets.Count + 11) / 12, street.Streets.Count);
        Assert.All(street.Streets, s => Assert.InRange(s.Murals.Count, 1, 12));

        // The first street's first eleven: left, right, left... from 3 m in, 4 m apart, as the one street had them.
        var z = 3f;
        for (var i = 0; i < 11; i++)
        {
            var (t, m) = (targets[i], street.Murals[i]);
            // Here z is the mural's near edge, so half the width leads to its centre; in the same
            // way MuralBase is the lower edge and half the height is added.
            var expected = new Vector3(i % 2 == 0 ? -half : half, Shipped.MuralBase + (t.Height / 2f), z + (t.Width / 2f));
            Assert.True(Vector3.Distance(expected, m.Centre) < 1e-4f, $"{t.Name} at {m.Centre}, not {expected}");
            // One running z serves both walls, so a mural starts beyond the end of the one before
            // it, even though that hangs opposite.
            z += t.Width + Shipped.MuralGap;
        }

        foreach (var s in street.Streets)
        {
            foreach (var m in s.Murals)
            {
                Assert.Equal(s.Index, m.Street);
                Assert.Equal(s.X + (m.OnLeftWall ? -half : half), m.Centre.X, 4);
                // The vector runs from the mural to the street's middle line, so a positive dot
                // product means the normal points into the street.
                Assert.True(Vector3.Dot(m.Normal, new Vector3(s.X - m.Centre.X, 0f, 0f)) > 0f, $"{m.Target.Name} faces its street");
                // The near edge may not lie before the street's start; the upper bound amounts to
                // the centre lying no further than Length.
                Assert.InRange(m.Centre.Z - (m.Width / 2f), 0f, s.Length - (m.Width / 2f));
            }

            foreach (var wall in s.Murals.GroupBy(m => m.OnLeftWall))
            {
                // Sorted by near edge, so comparing neighbours is enough: if no neighbours
                // overlap, no other pair on that wall does.
                var spans = wall.Select(m => (From: m.Centre.Z - (m.Width / 2f), To: m.Centre.Z + (m.Width / 2f))).OrderBy(p => p.From).ToList();
                for (var i = 1; i < spans.Count; i++)
                {
                    Assert.True(spans[i].From > spans[i - 1].To, $"{s.Name}: murals overlap on one wall");
                }
            }
        }

        // Two streets' building fronts never meet in the block between them.
        for (var i = 1; i < street.Streets.Count; i++)
        {
            // Each street takes half its width and one facade depth to either side, so two
            // neighbours need one full width and two depths between their middles. The difference
            // is signed, so X must also rise with the index.
            Assert.True(street.Streets[i].X - street.Streets[i - 1].X >= Shipped.StreetWidth + (2f * CityBuilder.FacadeDepth));
        }
    }

    [Fact]
    public void No_box_of_the_city_stands_in_front_of_a_mural_and_a_building_stands_behind_each()
    {
        var city = new CityLayout(CityTargets.All, Shipped);
        var geometry = new StreetGeometry();
        // Build fills the geometry, so it has to run before the boxes are read back.
        new CityBuilder(geometry, city).Build();
        var boxes = Boxes(geometry).ToList();

        foreach (var m in city.Murals)
        {
            // The space a metre and a half out from the mural's face over its whole area.
            var face = Box.Between(m.PointAt(0f, 0f) + (m.Normal * 1e-3f), m.PointAt(1f, 1f) + (m.Normal * 1.5f));
            // The tolerance lets a box touch the probed space, or reach into it by up to a
            // millimetre, without counting as an obstacle.
            var inFront = boxes.Where(b => b.Overlaps(face, 1e-3f)).ToList();
            Assert.True(inFront.Count == 0, $"{m.Target.Name}: {string.Join(", ", inFront)} in front of it");

            // The wall behind it is a building's front (between two buildings there is a hand's width of gap).
            var behind = new[] { 0.3f, 0.5f, 0.7f }.Select(u => m.PointAt(u, 0.5f) - (m.Normal * 0.5f));
            Assert.True(
                behind.Any(p => boxes.Any(b => b.Group.EndsWith(VirtualStreetScene.FrontsGroup, StringComparison.Ordinal) && b.Contains(p))),
                $"{m.Target.Name}: no building behind it");
        }
    }

    [Fact]
    public void Going_to_any_mural_finds_it_and_nothing_of_another_street()
    {
        var targets = CityTargets.All;
        var street = new VirtualStreet(targets, Shipped);
        var tracker = new VirtualStreetTracker(street);
        var trackables = targets.Select((t, i) => new Trackable(i, t)).ToList();
        // The update holds the same Trackable objects as the list, so their statuses can be read
        // from the list after each Update.
        var update = new TrackerUpdate(trackables);
        tracker.Start(trackables);
        // Problems are gathered and asserted at the end, so one run names each mural that fails
        // instead of stopping at the first.
        var problems = new List<string>();

        foreach (var t in trackables)
        {
            Assert.True(street.WalkTo(t.Name), t.Name);
            var mural = street.GetMural(t.Name)!;

            // The first update loses what was found before; a later one has let it go and tracks the new mural.
            for (var i = 0; i < 2; i++)
            {
                update.Time += 5;
                update.DeltaSeconds = 1.0 / 30;
                tracker.Update(update);
            }

            if (t.Status != TrackingStatus.Tracked || street.CurrentStreet != mural.Street)
            {
                problems.Add($"{t.Name}: {t.Status} from street {street.CurrentStreet}");
            }

            // Neighbours on the same street may be found as well; a found mural counts as a
            // problem when its street differs from the target's.
            var others = trackables.Where(o => TrackingRules.IsFound(o.Status) && street.GetMural(o.Name)!.Street != mural.Street);
            problems.AddRange(others.Select(o => $"{t.Name}: {o.Name} of another street is {o.Status}"));
        }

        Assert.Empty(problems);
    }

    [Fact]
    public void A_mural_hidden_by_a_corner_or_a_block_is_not_found_however_near_and_in_view()
    {
        // One mural per street puts the two targets on two streets. Next is there to create the
        // second street and is not handed to the tracker.
        var settings = new VirtualStreetSettings { StreetWidth = 6f, BlockWidth = 1f, MuralsPerStreet = 1 };
        var targets = new[] { new DatasetTarget("Near", 2f, 1.5f, "n.png", 40, 30), new DatasetTarget("Next", 2f, 1.5f, "x.png", 40, 30) };
        var street = new VirtualStreet(targets, settings);
        var tracker = new VirtualStreetTracker(street);
        var near = new Trackable(0, targets[0]);
        var update = new TrackerUpdate([near]);
        tracker.Start([near]);
        var mural = street.GetMural("Near")!;
        var eye = settings.EyeHeight;

        foreach (var (position, name, found) in new[]
        {
            (new Vector3(2.5f, eye, -3f), "from the avenue through the street's mouth", true),
            (new Vector3(9.7f, eye, -1f), "from the avenue round the corner", false),
            (new Vector3(5f, eye, 4f), "from the next street, through the block", false),
        })
        {
            // Turns the walker towards the mural: yaw 0 looks along +Z and 90 along +X, so a mural
            // straight to the left (X -8, Z 0) gives -90.
            var d = mural.Centre - position;
            street.SetPose(position, MathF.Atan2(d.X, d.Z) * 180f / MathF.PI, 0f);
            // Two updates per position, so that a find made at the position before has been let go
            // when the status is checked.
            update.Time += 5;
            tracker.Update(update);
            update.Time += 5;
            tracker.Update(update);

            // Near enough, facing the walker, wholly inside the view: only the buildings between decide.
            Assert.True(street.DistanceTo(mural) < settings.MaxDistance && street.ViewAngle(mural) < settings.MaxViewAngle, name);
            Assert.Equal(found, TrackingRules.IsFound(near.Status));
            // Visibility is checked beside the status, so a target that is lost for some other
            // reason does not pass as hidden.
            Assert.Equal(found, street.VisibleFraction(mural) > 0.9f);
        }
    }

    [Fact]
    public void The_walker_stops_at_walls_slides_along_them_and_turns_the_corners_from_street_to_street()
    {
        // Input reading is not switched off here as in the other rigs, because the walker is moved
        // by a held key.
        using var rig = new ArRig(StreetBackend.Geometric(new VirtualStreetSettings { MuralsPerStreet = 1, BuildScene = false }));
        var street = rig.Street;
        var (first, second) = (street.Streets[0], street.Streets[1]);
        var half = street.Settings.StreetWidth / 2f;
        var eye = street.Settings.EyeHeight;
        rig.Host.Step();

        void Walk(float yaw, double seconds)
        {
            // Setting the pose at the present position only turns the walker; the way itself is
            // covered by holding W while the host advances.
            street.SetPose(street.Position, yaw, 0f);
            rig.Engine.Input.KeyDown(Stage.Input.KeyCode.W);
            rig.Host.Advance(seconds);
            rig.Engine.Input.KeyUp(Stage.Input.KeyCode.W);
            rig.Host.Step();
        }

        // Down the first street to its closed end, and back out onto the avenue to its far kerb.
        street.SetPose(new Vector3(0f, eye, 5f), 0f, 0f);
        // The time is meant to outlast the street, so the wall decides where the walker stops. The
        // range below allows a standoff of 0.2 to 1 m.
        Walk(0f, 60);
        Assert.InRange(street.Position.Z, first.Length - 1f, first.Length - 0.2f);
        Assert.Equal(0f, street.Position.X, 3);
        Walk(180f, 60);
        // The avenue lies on the negative side of Z, from the street mouths at 0 to the kerb at
        // -AvenueWidth.
        Assert.InRange(street.Position.Z, -street.Settings.AvenueWidth + 0.2f, -street.Settings.AvenueWidth + 1f);
        // An index of -1 stands for being on no street.
        Assert.Equal(-1, street.CurrentStreet);

        // Along the avenue to the next street's mouth, round the corner and into it.
        Walk(90f, second.X / street.Settings.WalkSpeed);
        // Precision 0 compares rounded to whole metres, since the walk is timed and not stopped by
        // a wall.
        Assert.Equal(second.X, street.Position.X, 0);
        Walk(0f, 10);
        Assert.Equal(1, street.CurrentStreet);
        Assert.True(street.Position.Z > 3f);

        // Walking at a slant into a wall slides along it.
        var z = street.Position.Z;
        Walk(45f, 10);
        // The wall holds X back while the Z part of the slanted heading still carries the walker
        // on, as the next check shows.
        Assert.InRange(street.Position.X, second.X + half - 1f, second.X + half - 0.2f);
        Assert.True(street.Position.Z > z + 5f);

        // From the avenue straight at the block between two streets: the walker stays on the avenue.
        street.SetPose(new Vector3(first.X + half + 3f, eye, -2f), 0f, 0f);
        Walk(0f, 5);
        Assert.InRange(street.Position.Z, -1f, 0f);
        // The heading meets the block squarely, so there is no sideways part to slide along and X
        // stays as it was.
        Assert.Equal(first.X + half + 3f, street.Position.X, 3);
    }

    [Fact]
    public void Only_the_streets_near_the_walker_have_their_murals_drawn_and_a_mural_in_sight_always_is()
    {
        using var rig = new ArRig(StreetBackend.Geometric(new VirtualStreetSettings { MuralsPerStreet = 1, ReadInput = false }));
        var scene = rig.Tracker.StreetScene!;
        var street = rig.Street;
        // Gives each mural an ImageTarget, so that its tracking status can be held against whether
        // it is drawn.
        var targets = street.Murals.ToDictionary(m => m.Target.Name, m =>
        {
            var t = new SceneObject(rig.Engine, m.Target.Name).AddComponent<ImageTarget>();
            t.TargetName = m.Target.Name;
            return t;
        });

        street.WalkTo("Mural_B");
        rig.Host.Step(2);
        Assert.Equal([false, false, true], street.Murals.Select(m => scene.Murals[m.Target.Name].ActiveInHierarchy));
        Assert.Equal([false, false, true], Enumerable.Range(0, 3).Select(scene.IsShown));

        // The next street's roofs can show over the block; those two blocks off never do.
        bool FrontsDrawn(string part) => scene.Root.Walk().Single(o => o.Name == VirtualStreetScene.FrontsGroup && o.Transform.Parent!.SceneObject.Name == part).ActiveInHierarchy;
        // Part names count from 1 and street indexes from 0, so "Street 3" is index 2, where the
        // walker stands. Street 2 keeps its fronts although its murals are hidden.
        Assert.Equal([false, true, true], new[] { "Street 1", "Street 2", "Street 3" }.Select(FrontsDrawn));

        // On the avenue by the first street: the streets whose mouths are near.
        street.SetPose(new Vector3(0f, street.Settings.EyeHeight, -6f), 0f, 0f);
        rig.Host.Step();
        Assert.Equal([true, true, false], Enumerable.Range(0, 3).Select(scene.IsShown));
        Assert.Equal([true, true, true], new[] { "Street 1", "Street 2", "Street 3" }.Select(FrontsDrawn));

        foreach (var name in targets.Keys)
        {
            street.WalkTo(name);
            rig.Host.Step(2);
            // The check runs one way: a found target must be drawn, while one that is not found
            // may be drawn or hidden.
            Assert.All(targets.Values.Where(t => t.CurrentStatus is TrackingStatus.Detected or TrackingStatus.Tracked), t => Assert.True(scene.Murals[t.TargetName].ActiveInHierarchy, t.TargetName));
        }
    }

    /// <summary>The boxes of the merged meshes back: a cube's corners per box, in group order.</summary>
    private static IEnumerable<Box> Boxes(StreetGeometry geometry)
    {
        // Relies on each box having been added as one unbroken run of a cube's vertices. With 24
        // to a cube, a mesh of 72 would be read from 0, 24 and 48.
        var perBox = Mesh.CreatePrimitive(PrimitiveType.Cube).VertexCount;
        foreach (var (group, mesh) in geometry.Build().Meshes)
        {
            for (var first = 0; first < mesh.VertexCount; first += perBox)
            {
                var corners = Enumerable.Range(first, perBox).Select(i => mesh.Vertices[i]).ToList();
                // The smallest and largest coordinates describe the box exactly as long as its
                // sides lie along the axes.
                yield return new Box(corners.Aggregate(Vector3.Min), corners.Aggregate(Vector3.Max), group);
            }
        }
    }

    /// <summary>
    /// An axis-aligned box whose Min must not exceed Max on any axis, as the comparisons below
    /// depend on it. Group stays empty for boxes made as probes.
    /// </summary>
    private sealed record Box(Vector3 Min, Vector3 Max, string Group = "")
    {
        /// <summary>
        /// Takes opposite corners in any order, which matters because a mural's normal points to +X
        /// on one wall and to -X on the other.
        /// </summary>
        public static Box Between(Vector3 a, Vector3 b) => new(Vector3.Min(a, b), Vector3.Max(a, b));

        /// <summary>
        /// Boxes overlap when they do so on all three axes by more than shrink: with 0.001, spans
        /// 0..1 and 1..2 fail, since 1 + 0.001 &lt; 1 is false.
        /// </summary>
        public bool Overlaps(Box o, float shrink) =>
            Min.X + shrink < o.Max.X && o.Min.X + shrink < Max.X
            && Min.Y + shrink < o.Max.Y && o.Min.Y + shrink < Max.Y
            && Min.Z + shrink < o.Max.Z && o.Min.Z + shrink < Max.Z;

        /// <summary>
        /// Strict on each side, so a point lying on a face counts as outside.
        /// </summary>
        public bool Contains(Vector3 p) => p.X > Min.X && p.X < Max.X && p.Y > Min.Y && p.Y < Max.Y && p.Z > Min.Z && p.Z < Max.Z;

        public override string ToString() => $"{Group} box {Min}..{Max}";
    }
}
