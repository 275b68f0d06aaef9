/*
 * Builds random scenes, mutates them and checks the engine's answers against slower ones
 * recomputed from local transforms. Street owns the seeded generator and the list of objects it
 * can still change; each random test alternates Street.Change with reads, so values cached before
 * a change would show up as wrong afterwards. WorldFromLocals and DrawKey supply the expected
 * matrices and ordering, which the point and drawing tests share through Tree and KeyOrder. Three
 * further tests use small fixed scenes with corners worked out by hand. Destruction completes only
 * when the harness steps, so some reads deliberately happen while destroyed objects are still
 * present.
 */
using System.Numerics;
using Town.Testing;

namespace Town.Engine.Tests;

/// <summary>
/// The engine keeps world matrices, sprite corners, collider circles and last frame's draw order between
/// uses. These tests change a scene in every way those depend on and compare with values worked out
/// afresh from the local state.
/// </summary>
public class CachedStateTests
{
    /// <summary>
    /// Measures 0.6 × 0.4 in world units and is centred on its object, since no pivot is given: at
    /// the origin its corners are (-0.3, 0.2) and (0.3, -0.2).
    /// </summary>
    private static readonly Sprite Box = new("Test/Box", null, new Vector2(60, 40));
    /// <summary>
    /// Measures 3 × 0.5 with its pivot at the lower left, so it extends right and up from its
    /// object. Swapping it with Box changes both size and position.
    /// </summary>
    private static readonly Sprite Wide = new("Test/Wide", null, new Vector2(300, 50), new Vector2(0, 0));

    /// <summary>A random street: nested objects, some in sorting groups, with sprites and colliders.</summary>
    private sealed class Street
    {
        /// <summary>
        /// Street never disposes the harness; the test that creates the street does so through its
        /// own using variable.
        /// </summary>
        public readonly GameHarness H;
        public readonly List<GameObject> Objects = new();
        private readonly Random _rng;

        /// <summary>
        /// The seed fixes the whole sequence of draws, so a failing round can be repeated. Adding,
        /// removing or reordering a random call changes everything generated after it.
        /// </summary>
        public Street(int seed, int count = 60)
        {
            _rng = new Random(seed);
            H = GameHarness.StartEmpty();
            for (var i = 0; i < count; i++) Add();
        }

        /// <summary>
        /// Needs a non-empty list: with no objects the index 0 would throw, which is why Change
        /// refills the list after destroying the last one.
        /// </summary>
        public GameObject Pick() => Objects[_rng.Next(Objects.Count)];

        /// <summary>
        /// Uniform from -range up to, but not including, range: a draw of 0.25 with range 8 gives
        /// (0.5 - 1) * 8 = -4.
        /// </summary>
        public float F(float range) => (float)(_rng.NextDouble() * 2 - 1) * range;

        /// <summary>
        /// Parents come from objects already listed, so nesting can grow to any depth without
        /// forming a loop. The first object is always a root.
        /// </summary>
        public GameObject Add()
        {
            var parent = Objects.Count > 0 && _rng.Next(3) == 0 ? Pick().Transform : null;
            var go = new GameObject($"O{Objects.Count}", parent);
            // Only three depths are used, so many objects tie on z and the later sorting criteria
            // have to decide.
            go.Transform.LocalPosition = new Vector3(F(8), F(4), _rng.Next(3));
            // A half turn about Y mirrors the object from left to right, which exercises swapped
            // corners as well as the tilt about Z.
            if (_rng.Next(4) == 0) go.Transform.LocalEulerAngles = new Vector3(0, _rng.Next(2) * 180, F(40));
            // Factors stay between 0.5 and 1.5, never zero or negative, so the world matrix can be
            // inverted.
            if (_rng.Next(4) == 0) go.Transform.LocalScale = new Vector3(1 + F(0.5f), 1 + F(0.5f), 1);
            if (_rng.Next(5) == 0) go.AddComponent<SortingGroup>().SortingOrder = _rng.Next(-3, 4);
            if (_rng.Next(4) != 0)
            {
                var r = go.AddComponent<SpriteRenderer>();
                r.Sprite = _rng.Next(4) == 0 ? Wide : Box;
                r.SortingOrder = _rng.Next(-3, 4);
            }
            // A draw of 2 adds no collider, so about a third of the objects are invisible to point
            // tests.
            switch (_rng.Next(3))
            {
                case 0: go.AddComponent<BoxCollider2D>(); break;
                case 1: go.AddComponent<CircleCollider2D>().Radius = 0.2f + (float)_rng.NextDouble(); break;
            }
            Objects.Add(go);
            return go;
        }

        /// <summary>One random change of the kinds the caches depend on.</summary>
        public void Change()
        {
            // Some draws change nothing: cases 8 to 11 and 13 need a component that the picked
            // object may lack. Such a round still checks that repeated reads agree.
            var go = Pick();
            var t = go.Transform;
            switch (_rng.Next(15))
            {
                case 0: t.LocalPosition = new Vector3(F(9), F(5), _rng.Next(3)); break;
                // Goes through the world position, so under a parent the setter has to convert
                // back to a local one, unlike case 0.
                case 1: t.Position += new Vector3(F(1), F(1), 0); break;
                case 2: t.LocalEulerAngles = new Vector3(0, _rng.Next(2) * 180, F(90)); break;
                case 3: t.LocalScale = new Vector3(1 + F(0.8f), 1 + F(0.8f), 1); break;
                // Alternates between keeping the world position and keeping the local one. The
                // parent is null in a quarter of the draws, and also when the picked candidate
                // would form a loop.
                case 4: t.SetParent(_rng.Next(4) == 0 ? null : SafeParentFor(t), worldPositionStays: _rng.Next(2) == 0); break;
                case 5: go.SetActive(!go.ActiveSelf); break;
                case 6:
                    H.Game.Destroy(go);
                    // The branch leaves the list at once, although the engine keeps it until the
                    // end of the frame, so later changes cannot pick an object that is going away.
                    Objects.RemoveAll(o => o.Transform.IsChildOf(t));
                    if (Objects.Count == 0) Add();
                    break;
                case 7: Add(); break;
                case 8 when go.GetComponent<SpriteRenderer>() is { } r: r.SortingOrder = _rng.Next(-3, 4); break;
                case 9 when go.GetComponent<SpriteRenderer>() is { } r: r.Sprite = r.Sprite == Box ? Wide : Box; break;
                case 10 when go.GetComponent<SpriteRenderer>() is { } r: r.FlipX = !r.FlipX; r.Pivot = _rng.Next(2) == 0 ? null : new Vector2(0.2f, 0.8f); break;
                case 11 when go.GetComponent<SpriteRenderer>() is { } r: r.Enabled = !r.Enabled; break;
                // The guarded case must stand before the plain case 12: an object with a group
                // gets a new order, one without gets a group.
                case 12 when go.GetComponent<SortingGroup>() is { } g: g.SortingOrder = _rng.Next(-3, 4); break;
                case 12: go.AddComponent<SortingGroup>(); break;
                case 13 when go.GetComponent<BoxCollider2D>() is { } b: b.Size = new Vector2(0.2f + (float)_rng.NextDouble(), 0.5f); b.Offset = new Vector2(F(0.3f), 0); break;
                case 14 when go.GetComponent<CircleCollider2D>() is { } c: c.Radius = 0.1f + (float)_rng.NextDouble(); break;
                // Reached only when the object has no circle. It switches between a fixed size and
                // null, which returns to the sprite's own size.
                case 14 when go.GetComponent<SpriteRenderer>() is { } r: r.Size = r.Size == null ? new Vector2(1.5f, 0.3f) : null; break;
            }
        }

        /// <summary>
        /// Refuses the object itself and its descendants, because parenting to them would make a
        /// loop and the walks up to the root would never end. Null makes the object a root.
        /// </summary>
        private Transform? SafeParentFor(Transform t)
        {
            var p = Pick().Transform;
            return p == t || p.IsChildOf(t) ? null : p;
        }
    }

    /// <summary>
    /// The expected world matrix, multiplied out again on each call up to the root. Vectors are
    /// rows here, so the order is scale, rotation, translation, and then the parent's matrix on the
    /// right.
    /// </summary>
    private static Matrix4x4 WorldFromLocals(Transform t)
    {
        var local = Matrix4x4.CreateScale(t.LocalScale) * Matrix4x4.CreateFromQuaternion(t.LocalRotation) * Matrix4x4.CreateTranslation(t.LocalPosition);
        return t.Parent == null ? local : local * WorldFromLocals(t.Parent);
    }

    /// <summary>
    /// Combines the rotations separately instead of extracting them from the matrix, because uneven
    /// scale under a rotated parent shears the matrix and leaves no pure rotation to read.
    /// Concatenate applies its first argument first: local, then parent.
    /// </summary>
    private static Quaternion RotationFromLocals(Transform t) =>
        t.Parent == null ? t.LocalRotation : Quaternion.Concatenate(t.LocalRotation, RotationFromLocals(t.Parent));

    /// <summary>
    /// Compares element by element with an absolute tolerance of 0.001, since the two sides may
    /// multiply in a different order and round differently.
    /// </summary>
    private static void Near(Matrix4x4 expected, Matrix4x4 actual, string what)
    {
        for (var r = 0; r < 4; r++)
            for (var c = 0; c < 4; c++)
                Assert.True(MathF.Abs(expected[r, c] - actual[r, c]) < 1e-3f, $"{what}: [{r},{c}] {actual[r, c]} should be {expected[r, c]}");
    }

    /// <summary>
    /// Checks all listed objects after each change, not just the changed one, because a moved
    /// parent must also invalidate its descendants.
    /// </summary>
    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    public void World_matrices_follow_moves_reparenting_rotation_scale_activation_and_destruction(int seed)
    {
        var s = new Street(seed);
        using var h = s.H;
        for (var round = 0; round < 300; round++)
        {
            // Read some matrices between changes so that some caches are clean when the next change comes.
            if (round % 3 == 0) _ = s.Pick().Transform.Position;
            s.Change();
            // Stepping only every tenth round leaves most reads in the middle of a frame, where
            // changes must already be visible.
            if (round % 10 == 0) h.Step();
            foreach (var go in s.Objects)
            {
                var t = go.Transform;
                Near(WorldFromLocals(t), t.LocalToWorld, t.Path);
                var q = RotationFromLocals(t);
                // A quaternion and its negation describe the same rotation, so the absolute dot
                // product is compared; 1 means equal.
                Assert.True(MathF.Abs(Quaternion.Dot(q, t.Rotation)) > 0.9999f, $"{t.Path}: rotation {t.Rotation} should be {q}");
                // LocalToWorld has just been verified, so its inverse can serve as the expected
                // value. A matrix that cannot be inverted is expected to give identity.
                Near(Matrix4x4.Invert(t.LocalToWorld, out var inv) ? inv : Matrix4x4.Identity, t.WorldToLocal, t.Path + " inverse");
            }
        }
    }

    /// <summary>
    /// Compares the physics lookup with a brute-force scan of the live colliders, which is rebuilt
    /// each round because changes add, remove and disable them.
    /// </summary>
    [Theory]
    [InlineData(4)]
    [InlineData(5)]
    [InlineData(6)]
    public void Point_tests_agree_with_testing_every_collider_through_every_kind_of_change(int seed)
    {
        var s = new Street(seed, 80);
        using var h = s.H;
        var physics = h.Game.Physics;
        // A fixed grid of 29 × 14 = 406 points covering the area where root objects are placed.
        var points = new List<Vector2>();
        for (var x = -10f; x <= 10f; x += 0.7f)
            for (var y = -6f; y <= 6f; y += 0.9f)
                points.Add(new Vector2(x, y));
        for (var round = 0; round < 120; round++)
        {
            s.Change();
            if (round % 7 == 0) h.Step();
            // Objects destroyed in this frame still take part until its end.
            var live = h.Game.RootObjects.SelectMany(Tree).SelectMany(o => o.GetComponents<Collider2D>()).Where(c => c.IsActiveAndEnabled).ToList();
            foreach (var p in points)
            {
                // Every live collider's exact shape, nearest first, then the one drawn in front.
                var expected = live.Where(c => c.ContainsWorldPoint(p))
                    .OrderBy(c => WorldFromLocals(c.Transform).M43)
                    .ThenByDescending(c => DrawKey(h, c), KeyOrder.Instance)
                    .FirstOrDefault();
                var actual = physics.OverlapPoint(p);
                // The single and the multiple lookup must agree on the front collider; when
                // nothing is hit, both sides are null.
                Assert.Same(actual, physics.OverlapPointAll(p).FirstOrDefault());
                if (expected != actual)
                    Assert.Fail($"round {round}, point {p}: {actual?.ToString() ?? "nothing"} instead of {expected?.ToString() ?? "nothing"}");
            }
        }
    }

    /// <summary>
    /// Yields the object itself and then its descendants, depth first, including inactive ones;
    /// callers filter by active state afterwards.
    /// </summary>
    private static IEnumerable<GameObject> Tree(GameObject go) => go.Transform.Children.SelectMany(c => Tree(c.GameObject)).Prepend(go);

    /// <summary>Where an object is in the draw order, walked up the tree without any cached state.</summary>
    private static List<SortEntry> DrawKey(GameHarness h, Collider2D c)
    {
        // A collider takes its place from the sprite on the same object. Without a sprite it gets
        // the lowest possible order, and its own creation index separates it from its equals.
        var r = c.GetComponent<SpriteRenderer>();
        return DrawKey(c.Transform, r?.SortingOrder ?? int.MinValue, r?.CreationIndex ?? c.CreationIndex);
    }

    private static List<SortEntry> DrawKey(Transform t, int order, long creation)
    {
        // The key holds one entry per active sorting group, outermost first, and the object's own
        // entry last. A sprite of order 2 inside a group of order -1 gets a group entry with -1,
        // then its own with 2, so the group's place is compared before the sprite's.
        var key = new List<SortEntry>();
        // Starts at the object itself, so a group on the same object counts too. Inserting at the
        // front turns the upward walk into root-first order.
        for (var p = t; p != null; p = p.Parent)
            if (p.GameObject.ComponentList.OfType<SortingGroup>().FirstOrDefault(g => g.IsActiveAndEnabled) is { } g)
                key.Insert(0, new SortEntry(g.SortingOrder, WorldFromLocals(p).M43, g.CreationIndex, 0));
        key.Add(new SortEntry(order, WorldFromLocals(t).M43, creation, 0));
        return key;
    }

    /// <summary>
    /// Compares keys entry by entry; the first difference decides, so what is inside a group
    /// matters only between members of that group.
    /// </summary>
    private sealed class KeyOrder : IComparer<List<SortEntry>>
    {
        public static readonly KeyOrder Instance = new();

        public int Compare(List<SortEntry>? a, List<SortEntry>? b)
        {
            for (var i = 0; i < Math.Min(a!.Count, b!.Count); i++)
                if (a[i].CompareTo(b[i]) is var c and not 0) return c;
            // When one key is the beginning of the other, the shorter sorts first, which means
            // further back.
            return a.Count.CompareTo(b.Count);
        }
    }

    /// <summary>A collider whose shape the engine cannot watch: it grows without telling anyone.</summary>
    private sealed class GrowingCollider : Collider2D
    {
        public float Half = 0.5f;

        /// <summary>
        /// The circle has to enclose the square's corners, which lie at Half × 1.414; the factor
        /// 1.5 leaves some room. With Half at 0.5 that is 0.75 against 0.707.
        /// </summary>
        protected override float LocalRadius => Half * 1.5f;

        protected override bool ContainsLocal(Vector2 p) => MathF.Abs(p.X) <= Half && MathF.Abs(p.Y) <= Half;
    }

    /// <summary>
    /// Each name must match a case in the switch below. One without a case would fail, because the
    /// box would still be found at its old place.
    /// </summary>
    public static TheoryData<string> PointTestChanges => new() { "move parent", "reparent", "resize", "sprite", "offset", "disable", "destroy", "rect transform", "custom shape" };

    /// <summary>
    /// Queries once before the change so that lookup state exists, then expects the next query to
    /// reflect the change, mostly without a step between them.
    /// </summary>
    [Theory]
    [MemberData(nameof(PointTestChanges))]
    public void A_point_test_right_after_a_change_sees_the_change(string change)
    {
        using var h = GameHarness.StartEmpty();
        var holder = new GameObject("Holder");
        var stall = new GameObject("Stall", holder.Transform);
        var r = stall.AddComponent<SpriteRenderer>();
        r.Sprite = Box;
        // No size of its own: the sprite's 0.6 × 0.4.
        var box = stall.AddComponent<BoxCollider2D>();
        var elsewhere = new GameObject("Elsewhere");
        elsewhere.Transform.Position = new Vector3(5, 0, 0);
        // Others far away, so that the common size (and the widest circle) is about 1.
        for (var i = 0; i < 10; i++)
        {
            var far = new GameObject($"Far{i}").AddComponent<CircleCollider2D>();
            far.Radius = 1;
            far.Transform.Position = new Vector3(50 + 3 * i, 0, 0);
        }
        var physics = h.Game.Physics;
        // Three probes tell the outcomes apart: 0.2 lies in the original box, 5.2 is where it lies
        // after a shift of 5, and 1.2 is reached only when the box grows.
        Assert.Same(box, physics.OverlapPoint(new Vector2(0.2f, 0)));
        Assert.Null(physics.OverlapPoint(new Vector2(5.2f, 0)));
        Assert.Null(physics.OverlapPoint(new Vector2(1.2f, 0)));

        // False means the box must not be found at that probe, so disabling and destroying can
        // leave all three as they are.
        var (hereAfter, thereAfter, fartherAfter) = (false, false, false);
        switch (change)
        {
            case "move parent":
                holder.Transform.Position = new Vector3(5, 0, 0);
                thereAfter = true;
                break;
            case "reparent":
                // Keeping the local position of zero places the stall exactly on its new parent at
                // x = 5.
                stall.Transform.SetParent(elsewhere.Transform, worldPositionStays: false);
                thereAfter = true;
                break;
            case "resize":
                // Half of 3.4 is 1.7, so the box now reaches both 0.2 and 1.2.
                box.Size = new Vector2(3.4f, 1);
                hereAfter = fartherAfter = true;
                break;
            case "sprite":
                // 3 × 0.5: the box follows the sprite's size.
                r.Sprite = Wide;
                hereAfter = fartherAfter = true;
                break;
            case "offset":
                // Asks the collider itself before the move, so that state it keeps for its own
                // test exists when the offset changes.
                Assert.True(box.OverlapPoint(new Vector2(0.2f, 0)));
                box.Offset = new Vector2(5, 0);
                // The collider's own test keeps a circle too: it moves with the offset.
                Assert.True(box.OverlapPoint(new Vector2(5.2f, 0)));
                Assert.False(box.OverlapPoint(new Vector2(0.2f, 0)));
                thereAfter = true;
                break;
            case "disable":
                box.Enabled = false;
                break;
            case "destroy":
                h.Game.Destroy(stall);
                // Without this step the destroyed stall would still take part in the point test.
                h.Step();
                break;
            case "rect transform":
                // The object's transform is replaced; moves of the new one must still reach the collider.
                stall.AddComponent<RectTransform>();
                Assert.Same(box, physics.OverlapPoint(new Vector2(0.2f, 0)));
                stall.Transform.Position = new Vector3(5, 0, 0);
                thereAfter = true;
                break;
            case "custom shape":
                var custom = new GameObject("Custom").AddComponent<GrowingCollider>();
                // At z = -1 it is nearer than the stall's box at 0, so it wins where both contain
                // the point.
                custom.Transform.Position = new Vector3(0, 0, -1);
                Assert.Same(custom, physics.OverlapPoint(new Vector2(0.2f, 0)));
                Assert.Null(physics.OverlapPoint(new Vector2(1.2f, 0)));
                // Changes a plain field, so no setter can report it; the next query has to find
                // the larger shape regardless.
                custom.Half = 1.5f;
                Assert.Same(custom, physics.OverlapPoint(new Vector2(1.2f, 0)));
                // Leaves early because the closing checks are about the stall's box, which is now
                // covered by this collider.
                return;
        }
        Assert.Equal(hereAfter, physics.OverlapPoint(new Vector2(0.2f, 0)) == box);
        Assert.Equal(thereAfter, physics.OverlapPoint(new Vector2(5.2f, 0)) == box);
        Assert.Equal(fartherAfter, physics.OverlapPoint(new Vector2(1.2f, 0)) == box);
    }

    /// <summary>
    /// Copies the values out, so a list from one build can be compared after the next build has
    /// run.
    /// </summary>
    private static (Component Source, Vector2 TopLeft, Vector2 BottomRight)[] Snapshot(FrameDrawList frame) =>
        frame.World.Select(i => (i.Source, i.TopLeft, i.BottomRight)).ToArray();

    /// <summary>
    /// Draws each round three ways: from the kept order, sorted from scratch, and from the kept
    /// order again. All three must match exactly.
    /// </summary>
    [Theory]
    [InlineData(7)]
    [InlineData(8)]
    [InlineData(9)]
    public void The_draw_list_made_from_last_frames_order_equals_a_full_sort_through_every_kind_of_change(int seed)
    {
        var s = new Street(seed, 120);
        using var h = s.H;
        // The canvas is not in the street's list, so Change never picks it directly; it moves and
        // disappears with the object it hangs on.
        var canvasGo = h.Game.CreateObject("Sign", s.Objects[0].Transform, ui: true);
        var canvas = canvasGo.AddComponent<Canvas>();
        canvas.RenderMode = CanvasRenderMode.WorldSpace;
        canvas.SortingOrder = 1;
        canvasGo.Transform.LocalScale = new Vector3(0.01f, 0.01f, 1);
        h.Game.CreateObject("Label", canvasGo.Transform, ui: true).AddComponent<Text>().Value = "Chợ";
        h.Game.CreateObject("Icon", canvasGo.Transform, ui: true).AddComponent<Image>();
        var rendering = h.Game.Rendering;
        for (var round = 0; round < 200; round++)
        {
            // One to three changes between frames, so the kept order has to absorb several
            // differences at once.
            for (var i = 0; i < 1 + round % 3; i++) s.Change();
            // Now and then everything changes place at once, as when a scene is laid out anew.
            if (round % 25 == 0)
                foreach (var r in s.Objects.Select(o => o.GetComponent<SpriteRenderer>()).OfType<SpriteRenderer>())
                    r.SortingOrder = -r.SortingOrder + round % 2;
            // In the other rounds the frame is built with destroyed objects still present.
            if (round % 5 == 0) h.Step();
            var frame = rendering.BuildFrame();
            foreach (var item in frame.World)
                if (item.Source is SpriteRenderer sr)
                {
                    var m = WorldFromLocals(sr.Transform);
                    var b = sr.LocalBounds;
                    // Flipping swaps which edge counts as left or top, while the rectangle covered
                    // stays the same.
                    var left = sr.FlipX ? b.XMax : b.X;
                    var top = sr.FlipY ? b.Y : b.YMax;
                    var tl = Vector3.Transform(new Vector3(left, top, 0), m);
                    Assert.True(Vector2.Distance(new Vector2(tl.X, tl.Y), item.TopLeft) < 1e-3f, $"round {round}: {sr} at {item.TopLeft}, should be {tl}");
                }
            // Back to front by keys made afresh, and every live sprite in the view is there.
            for (var i = 1; i < frame.World.Count; i++)
                Assert.True(KeyOrder.Instance.Compare(KeyOfItem(frame.World[i - 1]), KeyOfItem(frame.World[i])) <= 0, $"round {round}: {frame.World[i - 1].Source} drawn behind {frame.World[i].Source}");
            var view = frame.WorldView;
            var shown = frame.World.Select(i => i.Source).OfType<SpriteRenderer>().ToHashSet();
            foreach (var r in h.Game.RootObjects.SelectMany(Tree).SelectMany(o => o.GetComponents<SpriteRenderer>()).Where(r => r.IsActiveAndEnabled))
            {
                var b = WorldBounds(r);
                // True when the sprite overlaps the view by more than 0.001, not only when it lies
                // wholly within. Sprites within that margin of an edge are neither inside nor
                // outside, so rounding cannot fail the test.
                var inside = b.X < view.XMax - 1e-3f && b.XMax > view.X + 1e-3f && b.Y < view.YMax - 1e-3f && b.YMax > view.Y + 1e-3f;
                var outside = b.X > view.XMax + 1e-3f || b.XMax < view.X - 1e-3f || b.Y > view.YMax + 1e-3f || b.YMax < view.Y - 1e-3f;
                if (inside) Assert.Contains(r, shown);
                if (outside) Assert.DoesNotContain(r, shown);
            }
            var kept = Snapshot(frame);
            rendering.SortFromScratch = true;
            var full = Snapshot(rendering.BuildFrame());
            // Reset before the last build, which then starts from the order the full sort left
            // behind.
            rendering.SortFromScratch = false;
            Assert.Equal(full, kept);
            Assert.Equal(full, Snapshot(rendering.BuildFrame()));
        }
    }

    private static List<SortEntry> KeyOfItem(DrawItem item)
    {
        // Canvas elements take the key of their canvas and so tie with each other, which is why
        // the order check accepts equal keys.
        if (item.Source is SpriteRenderer r) return DrawKey(r.Transform, r.SortingOrder, r.CreationIndex);
        // A world canvas's elements share its place; among them the walk order holds.
        var canvas = item.Source.GetComponentInParent<Canvas>()!;
        return DrawKey(canvas.Transform, canvas.SortingOrder, canvas.CreationIndex);
    }

    private static RectF WorldBounds(SpriteRenderer r)
    {
        var m = WorldFromLocals(r.Transform);
        var b = r.LocalBounds;
        // All four corners are needed, because under rotation any of them can be the outermost.
        var corners = new[] { new Vector2(b.X, b.Y), new Vector2(b.XMax, b.Y), new Vector2(b.X, b.YMax), new Vector2(b.XMax, b.YMax) }
            .Select(c => Vector3.Transform(new Vector3(c, 0), m)).ToArray();
        var min = new Vector2(corners.Min(c => c.X), corners.Min(c => c.Y));
        var max = new Vector2(corners.Max(c => c.X), corners.Max(c => c.Y));
        return RectF.FromMinMax(min, max);
    }

    /// <summary>
    /// Changes one property at a time and keeps the earlier ones, so each expected pair builds on
    /// the lines above it.
    /// </summary>
    [Fact]
    public void Sprite_corners_follow_the_sprite_its_flips_size_pivot_and_the_objects_above()
    {
        using var h = GameHarness.StartEmpty();
        var figure = new GameObject("Figure");
        var part = new GameObject("Part", figure.Transform);
        var r = part.AddComponent<SpriteRenderer>();
        r.Sprite = Box;
        (Vector2 TopLeft, Vector2 BottomRight) Corners() => h.Draw().World.Single() is var d ? (Round(d.TopLeft), Round(d.BottomRight)) : default;
        static Vector2 Round(Vector2 v) => new(MathF.Round(v.X, 3), MathF.Round(v.Y, 3));

        Assert.Equal((new Vector2(-0.3f, 0.2f), new Vector2(0.3f, -0.2f)), Corners());
        figure.Transform.Position = new Vector3(1, 0, 0);
        Assert.Equal((new Vector2(0.7f, 0.2f), new Vector2(1.3f, -0.2f)), Corners());
        // The half turn mirrors the part about x = 1, so its left corner appears at 1.3. FlipX
        // below must give the same corners.
        figure.Transform.LocalEulerAngles = new Vector3(0, 180, 0);
        Assert.Equal((new Vector2(1.3f, 0.2f), new Vector2(0.7f, -0.2f)), Corners());
        figure.Transform.LocalEulerAngles = Vector3.Zero;
        r.FlipX = true;
        Assert.Equal((new Vector2(1.3f, 0.2f), new Vector2(0.7f, -0.2f)), Corners());
        r.FlipX = false;
        r.Pivot = new Vector2(0, 0);
        // With the pivot at the lower left, the 0.6 × 0.4 sprite extends from (1, 0) to (1.6,
        // 0.4).
        Assert.Equal((new Vector2(1f, 0.4f), new Vector2(1.6f, 0f)), Corners());
        r.Size = new Vector2(2, 1);
        Assert.Equal((new Vector2(1f, 1f), new Vector2(3f, 0f)), Corners());
        r.Size = null;
        r.Pivot = null;
        r.Sprite = Wide;
        // With both overrides cleared, Wide's own size and pivot apply: from x = 1 to 4 and from y
        // = 0 to 0.5.
        Assert.Equal((new Vector2(1f, 0.5f), new Vector2(4f, 0f)), Corners());
        // The local position of zero is kept, so the part loses the figure's shift of 1 and starts
        // at x = 0.
        part.Transform.SetParent(null, worldPositionStays: false);
        Assert.Equal((new Vector2(0f, 0.5f), new Vector2(3f, 0f)), Corners());
        part.Transform.LocalScale = new Vector3(2, 2, 1);
        Assert.Equal((new Vector2(0f, 1f), new Vector2(6f, 0f)), Corners());
        part.SetActive(false);
        Assert.Empty(h.Draw().World);
        part.SetActive(true);
        // The world position is kept, so under the figure at x = 1 the local x becomes -1. Moving
        // the figure to -1 then puts the part at -2, and its doubled width of 6 ends at 4.
        part.Transform.SetParent(figure.Transform, worldPositionStays: true);
        figure.Transform.Position = new Vector3(-1, 0, 0);
        Assert.Equal((new Vector2(-2f, 1f), new Vector2(4f, 0f)), Corners());
    }

    public static TheoryData<string> RendererBookkeeping => new() { "many removed", "second renderer removed", "rect transform", "colour and order" };

    /// <summary>
    /// Each case disturbs the renderers or the transform after a first draw; the shared ending then
    /// moves the parent and the object to see whether the sprite still follows.
    /// </summary>
    [Theory]
    [MemberData(nameof(RendererBookkeeping))]
    public void A_sprite_keeps_following_its_object_when_the_renderers_around_it_come_and_go(string change)
    {
        using var h = GameHarness.StartEmpty();
        var holder = new GameObject("Holder");
        var go = new GameObject("Stall", holder.Transform);
        var r = go.AddComponent<SpriteRenderer>();
        r.Sprite = Box;
        var other = new GameObject("Other").AddComponent<SpriteRenderer>();
        other.Sprite = Box;
        other.SortingOrder = 1;
        // Selects by renderer, so a second renderer on the same object does not disturb the
        // lookup.
        DrawItem Item() => h.Draw().World.Single(i => i.Source == r);
        Assert.Equal(new Vector2(-0.3f, 0.2f), Item().TopLeft);

        switch (change)
        {
            case "many removed":
                // Enough renderers come and go that the render system closes its holes.
                var crowd = Enumerable.Range(0, 200).Select(i => new GameObject($"C{i}").AddComponent<SpriteRenderer>()).ToList();
                // Draws the crowd once, so that its renderers have been through a frame before
                // they are removed.
                h.Draw();
                foreach (var c in crowd) h.Game.Destroy(c.GameObject);
                h.Step();
                break;
            case "second renderer removed":
                var second = go.AddComponent<SpriteRenderer>();
                second.Sprite = Wide;
                // Moves while both renderers exist, then again after one is gone, so the survivor
                // is checked in both situations.
                holder.Transform.Position = new Vector3(1, 0, 0);
                Assert.Equal(new Vector2(0.7f, 0.2f), Item().TopLeft);
                h.Game.Destroy(second);
                h.Step();
                break;
            case "rect transform":
                go.AddComponent<RectTransform>();
                break;
            case "colour and order":
                Assert.Equal(["Stall", "Other"], h.Draw().World.Select(i => i.Source.Name));
                r.Color = new Color(1, 0, 0);
                Assert.Equal(new Color(1, 0, 0), Item().Color);
                r.SortingOrder = 2;
                // Order 2 now exceeds the other sprite's 1, so the stall moves from the back to
                // the front.
                Assert.Equal(["Other", "Stall"], h.Draw().World.Select(i => i.Source.Name));
                break;
        }
        // The box's top left lies at (-0.3, 0.2) from its object, so a parent at (2, 1) gives
        // (1.7, 1.2).
        holder.Transform.Position = new Vector3(2, 1, 0);
        var tl = Item().TopLeft;
        Assert.True(Vector2.Distance(new Vector2(1.7f, 1.2f), tl) < 1e-4f, $"{tl}");
        // Moves the object itself this time: its world y becomes 1 - 1 = 0, and the top edge 0.2.
        go.Transform.LocalPosition = new Vector3(0, -1, 0);
        tl = Item().TopLeft;
        Assert.True(Vector2.Distance(new Vector2(1.7f, 0.2f), tl) < 1e-4f, $"{tl}");
    }
}
