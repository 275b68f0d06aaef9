using System.Numerics;
using Town.Client.Town;
using Town.Engine;

namespace Town.Client.Vehicles;

/// <summary>
/// The street life of the place the player looks at: every few seconds a motorbike on the road and a
/// passer-by on the pavement, each from one end of the place's route to the other. The timers run and
/// restart in every place; where the place has no route nothing appears. Game time and the game's random
/// source drive it; the program's street-life setting switches it off.
/// </summary>
public class HandlerRandomObject : Behaviour
{
    public const string EllyTemplateName = "Elly";

    public static readonly IReadOnlyList<string> MotoTemplates =
    [
        "RandomObject/Tricycle", "RandomObject/MotoGreen", "RandomObject/YamahaRed1", "RandomObject/YamahaGreen",
        "RandomObject/YamahaBlue2", "RandomObject/YamahaBlue1", "RandomObject/SuperMoto", "RandomObject/BMW",
        "RandomObject/Vision",
    ];

    public static readonly IReadOnlyList<string> PeopleTemplates =
    [
        "RandomObject/Elly", "RandomObject/OldMan", "RandomObject/UglyGirl", "RandomObject/GlassesBoy", "RandomObject/Health",
    ];

    private static readonly Vector3 MotoScaleAdded = new(0.9f, 0.9f, 1f);
    private static readonly Vector3 PeopleScaleAdded = new(1.2f, 1.2f, 1f);
    private static readonly Quaternion FacingRight = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI);

    public float timeOfSpawnMoto = 5;
    public float timeOfSpawnPeople = 10;

    protected override void Update()
    {
        if (!Game.Values.Get<StreetLife>().Shown) return;
        var dt = Time.DeltaTime;
        timeOfSpawnMoto -= dt;
        timeOfSpawnPeople -= dt;
        if (timeOfSpawnMoto <= 0)
        {
            var towardsLargerX = Game.Random.Next(1, 20) % 2 == 0;
            RandomMoto(towardsLargerX, Game.Random.Next(1, 10));
            timeOfSpawnMoto = Game.Random.Next(8, 15);
        }
        if (timeOfSpawnPeople <= 0)
        {
            var towardsLargerX = Game.Random.Next(1, 20) % 2 == 0;
            RandomPeople(towardsLargerX, Game.Random.Next(1, 6));
            timeOfSpawnPeople = Game.Random.Next(5, 10);
        }
    }

    /// <summary>A motorbike from template <paramref name="number"/> (1 .. 9) at one end of the current place's road.</summary>
    public GameObject? RandomMoto(bool leftOrRight, int number)
    {
        var template = RanMotoFromNumber(number);
        var y = DrawRowHeights(TrafficRoute.MotoY);
        if (TrafficRoute.Of(QuarterTown.CurQuarterTown) is not { } route || template is null) return null;
        return leftOrRight ? RandMotoOnLeft(template, route, y[route.Row]) : RandMotoOnRight(template, route, y[route.Row]);
    }

    /// <summary>A passer-by from template <paramref name="number"/> (1 .. 5) at one end of the current place's pavement.</summary>
    public GameObject? RandomPeople(bool leftOrRight, int number)
    {
        var template = RanPeopleFromNumber(number);
        var y = DrawRowHeights(TrafficRoute.PeopleY);
        if (TrafficRoute.Of(QuarterTown.CurQuarterTown) is not { HasPedestrians: true } route || template is null) return null;
        var people = leftOrRight ? RandPeopleOnLeft(template, route, y[route.Row]) : RandPeopleOnRight(template, route, y[route.Row]);
        if (people.GetComponent<PeopleObject>() is { } walker)
        {
            SetTypeRandomObject(walker);
            if (template.Name == EllyTemplateName) SetChangeAnimation(walker);
        }
        return people;
    }

    public Template? RanMotoFromNumber(int number) => TemplateOf(MotoTemplates, number);

    public Template? RanPeopleFromNumber(int number) => TemplateOf(PeopleTemplates, number);

    /// <summary>Drives towards larger x from the left end.</summary>
    public GameObject RandMotoOnLeft(Template template, TrafficRoute route, float y) => Moto(template, route.Left, route.Right, y, true);

    /// <summary>Drives towards smaller x from the right end.</summary>
    public GameObject RandMotoOnRight(Template template, TrafficRoute route, float y) => Moto(template, route.Right, route.Left, y, false);

    /// <summary>Walks towards larger x from the left end.</summary>
    public GameObject RandPeopleOnLeft(Template template, TrafficRoute route, float y) => People(template, route.Left, route.Right, y, true);

    /// <summary>Walks towards smaller x from the right end.</summary>
    public GameObject RandPeopleOnRight(Template template, TrafficRoute route, float y) => People(template, route.Right, route.Left, y, false);

    /// <summary>The phone stop, for about half of the girls with a phone.</summary>
    public void SetChangeAnimation(PeopleObject walker) => walker.IsChangeAnimation = Game.Random.Next(1, 20) % 2 == 0;

    public void SetTypeRandomObject(PeopleObject walker) => walker.RandomObjectType = RandomObjectType.ELLY;

    private GameObject Moto(Template template, float from, float end, float y, bool towardsLargerX)
    {
        // A motorbike's depth is its height, so the nearer lane is drawn in front.
        var moto = Spawn(template, new Vector3(from, y, y), towardsLargerX, MotoScaleAdded);
        if (moto.GetComponent<MotoObject>() is { } driver)
        {
            driver.EndmoveMoto = end;
            driver.LeftOrRight = towardsLargerX;
        }
        return moto;
    }

    private GameObject People(Template template, float from, float end, float y, bool towardsLargerX)
    {
        var people = Spawn(template, new Vector3(from, y, 0), towardsLargerX, PeopleScaleAdded);
        if (people.GetComponent<PeopleObject>() is { } walker)
        {
            walker.Endmove = end;
            walker.LeftOrRight = towardsLargerX;
        }
        return people;
    }

    private GameObject Spawn(Template template, Vector3 at, bool towardsLargerX, Vector3 scaleAdded)
    {
        // The pictures face left; one that goes right is turned about the vertical axis.
        var item = Game.Instantiate(template, at, towardsLargerX ? FacingRight : Quaternion.Identity);
        item.Transform.LocalScale += scaleAdded;
        return item;
    }

    private float[] DrawRowHeights(IReadOnlyList<(float Min, float Max)> rows) =>
        rows.Select(r => Game.Random.Range(r.Min, r.Max)).ToArray();

    private Template? TemplateOf(IReadOnlyList<string> paths, int number) =>
        number >= 1 && number <= paths.Count ? Game.Resources.LoadTemplate(paths[number - 1]) : null;
}
