/*
 * Runs a started town scene on simulated time and checks its street traffic: when motorbikes and
 * passers-by appear, the lane and end of the road they start from, how they move and leave, and
 * what they are drawn over. Start sets the place and hands back the scene with its
 * HandlerRandomObject. Some tests then let that object's timers spawn the traffic, while others
 * call its spawn methods directly to get a chosen template at once. Motos and People search the
 * scene afresh on each call, so a test must call them again after time has moved.
 */
using System.Numerics;
using Town.Client.Core;
using Town.Client.Shell;
using Town.Client.Tests.Shell;
using Town.Client.Town;
using Town.Client.Vehicles;
using Town.Engine;

namespace Town.Client.Tests.Vehicles;

public class TrafficTests
{
    /// <summary>
    /// The place is a static value, set here after the scene starts and before the test advances
    /// time. The caller owns the scene and must dispose it, which is why tests bind it to a using
    /// variable.
    /// </summary>
    private static (TownScene scene, HandlerRandomObject traffic) Start(string place)
    {
        var scene = TownScene.Start();
        QuarterTown.CurQuarterTown = place;
        var traffic = scene.Game.FindObjectOfType<HandlerRandomObject>() ?? throw new InvalidOperationException("no traffic in the scene");
        return (scene, traffic);
    }

    /// <summary>
    /// Objects already marked destroyed are left out, so the counts cover only traffic still on the
    /// road.
    /// </summary>
    private static List<MotoObject> Motos(TownScene s) => s.Game.FindObjectsOfType<MotoObject>().Where(m => !m.GameObject.IsDestroyed).ToList();

    private static List<PeopleObject> People(TownScene s) => s.Game.FindObjectsOfType<PeopleObject>().Where(p => !p.GameObject.IsDestroyed).ToList();

    /// <summary>
    /// A half-turn about Y gives a quaternion whose Y is sin 90° = 1, and an unturned object has 0.
    /// The absolute value is taken because a quaternion and its negation are the same rotation.
    /// Unturned traffic therefore faces left.
    /// </summary>
    private static bool FacesRight(GameObject o) => MathF.Abs(o.Transform.Rotation.Y) > 0.99f;

    [Fact]
    public void In_a_quarter_the_first_motorbike_comes_at_five_seconds_and_the_first_passer_by_at_ten()
    {
        var (s, _) = Start(Utils.KP1);
        using var _s = s;
        // The four runs bring the clock to 4.9, 5.1, 9.8 and 10.0 seconds, so each first arrival
        // is pinned between an empty check and a single one.
        s.H.RunSeconds(4.9);
        Assert.Empty(Motos(s));
        s.H.RunSeconds(0.2);
        Assert.Single(Motos(s));
        s.H.RunSeconds(4.7);
        Assert.Empty(People(s));
        s.H.RunSeconds(0.2);
        Assert.Single(People(s));
        Assert.Empty(s.H.Errors);
    }

    [Fact]
    public void With_the_street_life_setting_off_the_streets_stay_empty()
    {
        var (s, _) = Start(Utils.KP1);
        using var _s = s;
        s.Game.Values.Get<StreetLife>().Shown = false;
        // A minute is far beyond the first arrivals at 5 and 10 seconds, so an empty street here
        // comes from the setting and not from a short wait.
        s.H.RunSeconds(60, 0.1);
        Assert.Empty(Motos(s));
        Assert.Empty(People(s));
    }

    [Theory]
    [InlineData(Utils.Market)]
    [InlineData(Utils.Cafe)]
    [InlineData(Utils.SMarket)]
    public void Where_no_route_runs_nothing_appears_but_the_timers_keep_restarting(string place)
    {
        var (s, traffic) = Start(place);
        using var _s = s;
        var restarts = 0;
        var last = traffic.timeOfSpawnMoto;
        // 1,200 frames of 0.1 s make 120 seconds.
        for (var i = 0; i < 120 * 10; i++)
        {
            s.H.Frame(0.1);
            // The timer counts down, so a value above the previous frame's means it was refilled.
            if (traffic.timeOfSpawnMoto > last) restarts++;
            last = traffic.timeOfSpawnMoto;
            // The lower bound is a little under zero because a frame of 0.1 s can carry the timer
            // past zero before it restarts.
            Assert.InRange(traffic.timeOfSpawnMoto, -0.2f, 14f);
            Assert.InRange(traffic.timeOfSpawnPeople, -0.2f, 10f);
        }
        // Integer division gives 8 to 16 restarts. With a first one at 5 s, gaps of 14 s give 9
        // and gaps of 8 s give 15, so both extremes fit.
        Assert.InRange(restarts, 120 / 14, 120 / 8 + 1);
        Assert.Empty(Motos(s));
        Assert.Empty(People(s));
    }

    [Fact]
    public void A_motorbike_from_the_left_of_the_third_quarter_starts_at_47_faces_right_and_is_gone_once_at_72()
    {
        var (s, traffic) = Start(Utils.KP3);
        using var _s = s;
        var moto = traffic.RandomMoto(true, 3)!;
        var driver = moto.GetComponent<MotoObject>()!;
        var at = moto.Transform.Position;
        Assert.Equal(47f, at.X);
        Assert.InRange(at.Y, -3f, -2f);
        // Z repeats the lane's Y for a motorbike, while a passer-by keeps Z at 0.
        Assert.Equal(at.Y, at.Z);
        Assert.Equal(72f, driver.EndmoveMoto);
        Assert.True(driver.LeftOrRight);
        Assert.Equal(new Vector3(1f, 1f, 1f), moto.Transform.LocalScale);

        var lastX = at.X;
        while (!moto.IsDestroyed)
        {
            // Read before the step, so after the loop it holds the last place the motorbike was
            // seen before the step that removed it.
            lastX = moto.Transform.Position.X;
            Assert.True(FacesRight(moto), "the motorbike turned back");
            s.H.Step();
        }
        Assert.InRange(lastX, 71.8f, 72.1f);
        // 25 units at 3 a second.
        Assert.InRange(s.Game.Time.Time, 8, 9.5);
    }

    [Fact]
    public void Every_template_drives_or_walks_with_no_gravity_and_nothing_a_tap_could_hit()
    {
        var (s, traffic) = Start(Utils.KP1);
        using var _s = s;
        var made = new List<GameObject>();
        // Numbers start at 1 and alternate direction, even ones heading right. IsType also fails
        // on null, so a number without a template is caught here.
        for (var n = 1; n <= 9; n++) made.Add(Assert.IsType<GameObject>(traffic.RandomMoto(n % 2 == 0, n)));
        for (var n = 1; n <= 5; n++) made.Add(Assert.IsType<GameObject>(traffic.RandomPeople(n % 2 == 0, n)));
        // An object takes the part of its template path after the slash as its name, so this
        // compares both the templates and their order with the numbers 1 to 9 and 1 to 5.
        Assert.Equal(HandlerRandomObject.MotoTemplates.Select(p => p.Split('/')[1]).Concat(HandlerRandomObject.PeopleTemplates.Select(p => p.Split('/')[1])),
            made.Select(o => o.Name));
        // Positions are taken before exactly one second is run, so the distance moved can be
        // compared directly with the speed.
        var start = made.Select(o => o.Transform.Position).ToList();
        s.H.RunSeconds(1);

        for (var i = 0; i < made.Count; i++)
        {
            var o = made[i];
            Assert.Empty(o.GetComponentsInChildren<Collider2D>(includeInactive: true));
            Assert.Equal(0f, o.GetComponent<Rigidbody2D>()!.GravityScale);
            var moved = o.Transform.Position - start[i];
            // The first nine entries are motorbikes and the rest passers-by, the order in which
            // the loops above added them.
            var speed = i < 9 ? MotoObject.Speed : PeopleObject.Speed;
            Assert.Equal(FacesRight(o) ? speed : -speed, moved.X, 1);
            Assert.Equal(0f, moved.Y, 3);
            Assert.NotNull(o.GetComponent<SpriteRenderer>()!.Sprite);
        }
        Assert.All(made.Skip(9), p => Assert.Equal(RandomObjectType.ELLY, p.GetComponent<PeopleObject>()!.RandomObjectType));
        // Skips one more than the line before: passer-by number 1 is the girl with the phone,
        // whose flag may be either value.
        Assert.All(made.Skip(10), p => Assert.False(p.GetComponent<PeopleObject>()!.IsChangeAnimation));
        // A tap on the road where the traffic drives reaches the road, not a motorbike.
        Assert.Null(s.Game.Physics.OverlapPoint(new Vector2(made[0].Transform.Position.X, made[0].Transform.Position.Y))?.GameObject.GetComponent<MotoObject>());
    }

    /// <summary>
    /// NaN pavement bounds mark a place where no passer-by may appear at all.
    /// </summary>
    [Theory]
    [InlineData(Utils.KP1, -12f, 12f, -3f, -2f, -0.3f, 0.7f)]
    [InlineData(Utils.KP8, 47f, 72f, -23f, -22f, -19.7f, -19.3f)]
    [InlineData(Utils.Home, -42f, -18f, -3f, -2f, float.NaN, float.NaN)]
    public void Over_a_long_seeded_stay_traffic_keeps_to_the_place_s_road_and_pavement_in_both_directions(
        string place, float left, float right, float motoMin, float motoMax, float peopleMin, float peopleMax)
    {
        var (s, _) = Start(place);
        using var _s = s;
        var seen = new HashSet<GameObject>();
        var names = new HashSet<string>();
        var directions = new HashSet<bool>();
        // 6,000 frames of 0.1 s make ten minutes, long enough to expect each motorbike template
        // and both directions.
        for (var i = 0; i < 600 * 10; i++)
        {
            s.H.Frame(0.1);
            foreach (var m in Motos(s))
            {
                // Add returns false for an object met before, so the start is checked only in the
                // frame that first shows it, when it still stands exactly on the route's end.
                if (!seen.Add(m.GameObject)) continue;
                var at = m.Transform.Position;
                Assert.Equal(m.LeftOrRight ? left : right, at.X);
                Assert.Equal(m.LeftOrRight ? right : left, m.EndmoveMoto);
                Assert.InRange(at.Y, motoMin, motoMax);
                Assert.Equal(m.LeftOrRight, FacesRight(m.GameObject));
                names.Add(m.GameObject.Name);
                directions.Add(m.LeftOrRight);
            }
            foreach (var p in People(s))
            {
                // Comes before the check for objects already seen, so any passer-by fails the test
                // in a place with NaN bounds.
                Assert.False(float.IsNaN(peopleMin), "a passer-by at home");
                if (!seen.Add(p.GameObject)) continue;
                var at = p.Transform.Position;
                Assert.Equal(p.LeftOrRight ? left : right, at.X);
                Assert.InRange(at.Y, peopleMin, peopleMax);
                Assert.Equal(0f, at.Z);
                names.Add(p.GameObject.Name);
            }
        }
        Assert.Equal([false, true], directions.Order());
        // Only the motorbike templates are required. The names also hold passers-by, which a
        // superset allows.
        Assert.Superset(HandlerRandomObject.MotoTemplates.Select(p => p.Split('/')[1]).ToHashSet(), names);
        // Nothing outlives its route: a motorbike takes 8 s, a passer-by 20 s (25 in the third quarters).
        Assert.True(Motos(s).Count <= 2 && People(s).Count <= 5, $"{Motos(s).Count} motorbikes, {People(s).Count} passers-by");
        Assert.Empty(s.H.Errors);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void The_girl_with_the_phone_stops_once_in_the_last_ten_units_until_the_phone_has_played_then_walks_on(bool towardsLargerX)
    {
        var (s, traffic) = Start(Utils.KP1);
        using var _s = s;
        // Whether a girl will stop is settled when she is made, so those who will not are
        // destroyed and another is drawn, up to 20 times.
        for (var attempt = 0; attempt < 20; attempt++)
        {
            var girl = traffic.RandomPeople(towardsLargerX, 1)!;
            var walker = girl.GetComponent<PeopleObject>()!;
            if (!walker.IsChangeAnimation)
            {
                s.Game.Destroy(girl);
                continue;
            }
            var animator = girl.GetComponent<Animator>()!;
            var stops = new List<(float X, double From, double To)>();
            double? stoppedAt = null;
            var lastX = girl.Transform.Position.X;
            while (!girl.IsDestroyed)
            {
                s.H.Step();
                // The step may have removed her at the end of the route, and that last frame must
                // not be measured as a stop or a move.
                if (girl.IsDestroyed) break;
                var x = girl.Transform.Position.X;
                var still = MathF.Abs(x - lastX) < 1e-4f;
                // The first frame without movement opens a stop, and the phone animation must
                // already be playing in it.
                if (still && stoppedAt is null)
                {
                    stoppedAt = s.Game.Time.Time;
                    Assert.Equal(PeopleObject.PhoneState, animator.CurrentStateName);
                }
                // The first frame with movement closes the stop, so the X recorded is one step
                // beyond where she stood.
                if (!still && stoppedAt is { } from)
                {
                    stops.Add((x, from, s.Game.Time.Time));
                    stoppedAt = null;
                }
                lastX = x;
            }

            var stop = Assert.Single(stops);
            // The route ends at 12 or -12, so its last ten units run from 2 to 12 heading right
            // and from -12 to -2 heading left.
            if (towardsLargerX) Assert.InRange(stop.X, 2f, 12f);
            else Assert.InRange(stop.X, -12f, -2f);
            // The phone clip lasts three seconds; the stop ends once it has played through.
            Assert.InRange(stop.To - stop.From, 2.9, 3.2);
            Assert.False(walker.IsStop);
            return;
        }
        Assert.Fail("no girl with the phone in 20 draws");
    }

    [Fact]
    public void A_motorbike_in_the_nearer_lane_is_drawn_in_front_of_one_further_back_and_a_passer_by_in_front_of_the_stalls()
    {
        var (s, traffic) = Start(Utils.KP1);
        using var _s = s;
        var route = TrafficRoute.Of(Utils.KP1)!;
        var template = traffic.RanMotoFromNumber(2)!;
        // The lane is passed in rather than drawn at random: -2.9 is lower on the screen and so
        // nearer than -2.1.
        var near = traffic.RandMotoOnLeft(template, route, -2.9f);
        var far = traffic.RandMotoOnLeft(template, route, -2.1f);
        var walker = traffic.RandPeopleOnRight(traffic.RanPeopleFromNumber(2)!, route, 0.65f);
        // Brings all three to the same X in the middle of the view. Only X changes, so each keeps
        // the height and depth its spawn gave it.
        foreach (var o in new[] { near, far, walker }) o.Transform.Position = o.Transform.Position with { X = 0 };
        Camera.Main!.Transform.Position = new Vector3(0, 0, -20);
        s.H.Step();

        // Later entries are drawn over earlier ones, so a higher index means further in front.
        var list = s.H.Draw().World;
        int IndexOf(GameObject o) => list.FindIndex(d => d.Source == o.GetComponent<SpriteRenderer>());
        Assert.True(IndexOf(near) > IndexOf(far), "the nearer motorbike is drawn behind");
        Assert.Equal(703, near.GetComponent<SpriteRenderer>()!.SortingOrder);
        Assert.Equal(702, far.GetComponent<SpriteRenderer>()!.SortingOrder);
        Assert.Equal(195, walker.GetComponent<SpriteRenderer>()!.SortingOrder);
        // The last stall in the list is taken, so a walker after it is in front of all of them.
        var stall = list.FindLastIndex(d => d.Source is SpriteRenderer r && r.Transform.Parent?.GameObject.Name == "Quarter1"
            && r.GameObject.Name.StartsWith("Stall", StringComparison.Ordinal));
        Assert.True(stall >= 0, "no stall in the first quarter's view");
        Assert.True(IndexOf(walker) > stall, "the passer-by is drawn behind the stalls");
        Assert.True(IndexOf(far) > IndexOf(walker), "the motorbike on the road is drawn behind the pavement");
    }
}
