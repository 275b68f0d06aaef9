/*
 * Checks how clothing codes change a figure's part labels, sprites and draw orders. The tests
 * build a figure through the Figure helper and then dress it directly, through the player's stored
 * clothes or through the eventChangeClother signal. Pants cover three parts and shirts three
 * others, and a change to one slot must leave the other as it was. Codes that are unknown or
 * belong to the other sex fall back to the Base label.
 */
using System.Numerics;
using Town.Client.Character;
using Town.Client.Core;
using Town.Client.Net;
using Town.Client.Tests.Character.Support;
using Town.Engine;
using Town.Testing;

namespace Town.Client.Tests.Character;

public class DressingTests
{
    /// <summary>
    /// A marker draw order that no row of the table expects, so a part still holding it was not
    /// written to.
    /// </summary>
    private const int Untouched = 50;

    /// <summary>
    /// The order matters here and in ShirtParts: labels in the table are matched to parts by
    /// position.
    /// </summary>
    private static readonly ClotherPart[] PantsParts = [ClotherPart.Pants, ClotherPart.LegL, ClotherPart.LegR];
    private static readonly ClotherPart[] ShirtParts = [ClotherPart.Body, ClotherPart.ArmL, ClotherPart.ArmR];

    /// <summary>Sex, code, the three labels of its slot, and the draw orders it sets ("Part=order").</summary>
    public static TheoryData<bool, string?, string[], string[]> Table => new()
    {
        { false, "MQ01", ["MQ01", "MLL01", "MLR01"], [] },
        { false, "MQ02", ["MQ02", "MLL02", "MLR02"], [] },
        { false, "FQ02", ["Base", "Base", "Base"], [] },
        { false, "MQ99", ["Base", "Base", "Base"], [] },
        { false, null, ["Base", "Base", "Base"], [] },
        { false, "MA01", ["MA01", "Base", "Base"], [] },
        { false, "MA02", ["MA02", "MAL02", "MAR02"], ["Body=7", "ArmR=8"] },
        { false, "FA01", ["Base", "Base", "Base"], [] },
        { true, "FQ01", ["FQ01", "Base", "Base"], ["LegR=2"] },
        { true, "FQ02", ["FQ02", "FLL02", "FLR02"], [] },
        { true, "FQ03", ["FQ03", "Base", "Base"], ["LegR=2"] },
        { true, "MQ01", ["Base", "Base", "Base"], [] },
        { true, "FA01", ["FA01", "Base", "Base"], [] },
        { true, "FA02", ["FA02", "Base", "Base"], ["Body=7", "ArmR=8"] },
        { true, "FA03", ["FA03", "Base", "Base"], [] },
        { true, "MA02", ["Base", "Base", "Base"], [] },
    };

    [Theory]
    [MemberData(nameof(Table))]
    public void A_code_dresses_its_slot_shows_the_pictures_and_sets_only_its_draw_orders(bool female, string? code, string[] labels, string[] orders)
    {
        using var h = FigureGame.Start(female);
        var clothes = Figure(h, female);
        // The second letter picks the slot: MA02 is a shirt, MQ02 is pants. A null code goes to
        // the pants slot.
        var shirtSlot = code is not null && code.Length > 1 && code[1] == 'A';
        var slot = shirtSlot ? ShirtParts : PantsParts;
        var other = shirtSlot ? PantsParts : ShirtParts;
        // Dress the other slot first and mark every draw order, to see what the code leaves alone.
        if (shirtSlot) clothes.ChangePants(female ? "FQ02" : "MQ02");
        else clothes.ChangeShirt(female ? "FA03" : "MA02");
        // Taken after the other slot is dressed in a code with its own labels, so a wrong reset to
        // Base would be noticed.
        var otherBefore = other.Select(p => clothes.PartOf(p)!.Label).ToArray();
        // This must come after the first dressing, which may set draw orders itself, and before
        // the change under test.
        foreach (var part in Enum.GetValues<ClotherPart>()) clothes.PartOf(part)!.GetComponent<SpriteRenderer>()!.SortingOrder = Untouched;

        if (shirtSlot) clothes.ChangeShirt(code);
        else clothes.ChangePants(code);

        var library = female ? "Characters/BaseFemale/Parts" : "Characters/BaseMale/Parts";
        for (var i = 0; i < 3; i++)
        {
            var part = clothes.PartOf(slot[i])!;
            Assert.Equal(labels[i], part.Label);
            // The sprite path follows from library, category and label, so a label that changed
            // without its picture fails here.
            Assert.Equal($"{library}/{DressingTable.Category(slot[i])}/{labels[i]}", part.GetComponent<SpriteRenderer>()!.Sprite?.Path);
        }
        Assert.Equal(otherBefore, other.Select(p => clothes.PartOf(p)!.Label).ToArray());
        // Splits an entry such as "Body=7" into the part and its order. A part without an entry
        // must still hold 50.
        var expected = orders.Select(o => o.Split('=')).ToDictionary(o => Enum.Parse<ClotherPart>(o[0]), o => int.Parse(o[1]));
        foreach (var part in Enum.GetValues<ClotherPart>())
            Assert.Equal(expected.GetValueOrDefault(part, Untouched), clothes.PartOf(part)!.GetComponent<SpriteRenderer>()!.SortingOrder);
        // Codes that fall back to Base must do so quietly, without a warning in the log.
        Assert.DoesNotContain(h.Log.Lines, l => l.Level >= GameLogLevel.Warning);
    }

    [Fact]
    public void A_male_figure_keeps_the_draw_orders_of_MA02_after_changing_to_MA01()
    {
        using var h = FigureGame.Start();
        var clothes = Figure(h, female: false);

        clothes.ChangeShirt("MA02");
        clothes.ChangeShirt("MA01");

        Assert.Equal("MA01", clothes.Body!.Label);
        Assert.Equal("Base", clothes.ArmL!.Label);
        Assert.Equal("Base", clothes.ArmR!.Label);
        // MA01 sets no draw orders of its own, so the 7 and 8 from MA02 remain although the arms
        // are back to Base.
        Assert.Equal(7, clothes.Body.GetComponent<SpriteRenderer>()!.SortingOrder);
        Assert.Equal(8, clothes.ArmR.GetComponent<SpriteRenderer>()!.SortingOrder);
    }

    [Fact]
    public void A_new_figure_starts_in_the_players_worn_clothes()
    {
        using var h = FigureGame.Start(female: true);
        // The worn clothes are stored before the figure is made, because it takes them at its
        // start and no change call follows.
        DataCenter.Instance.Userinventoty = new SlotUserinventoty { Pants = FigureGame.Piece("FQ02"), Shirt = FigureGame.Piece("FA02") };

        var clothes = Figure(h, female: true);

        Assert.Equal(["FQ02", "FLL02", "FLR02"], PantsParts.Select(p => clothes.PartOf(p)!.Label));
        Assert.Equal(["FA02", "Base", "Base"], ShirtParts.Select(p => clothes.PartOf(p)!.Label));
    }

    [Fact]
    public void The_change_signal_dresses_live_figures_of_its_sex_but_not_the_other_sex_nor_cafe_figures()
    {
        using var h = FigureGame.Start(female: true);
        var events = new EventGame(h.Game);
        var girl = Figure(h, female: true);
        var cafeGirl = Figure(h, female: true, inCafe: true);
        var boy = Figure(h, female: false);

        // 1002 puts FQ02 on the female figure and 4 puts MA02 on the male one. Each figure must
        // ignore the number meant for the other sex.
        events.eventChangeClother.Invoke(1002);
        events.eventChangeClother.Invoke(4);

        Assert.Equal(["FQ02", "FLL02", "FLR02"], PantsParts.Select(p => girl.PartOf(p)!.Label));
        Assert.Equal(["MA02", "MAL02", "MAR02"], ShirtParts.Select(p => boy.PartOf(p)!.Label));
        // The cafe figure has the right sex for 1002 but stays in Base, since IsInCafe keeps it
        // out of the signal.
        Assert.All(Enum.GetValues<ClotherPart>(), p => Assert.Equal("Base", cafeGirl.PartOf(p)!.Label));
        Assert.Equal(["Base", "Base", "Base"], PantsParts.Select(p => boy.PartOf(p)!.Label));
        Assert.Equal(["Base", "Base", "Base"], ShirtParts.Select(p => girl.PartOf(p)!.Label));
    }

    [Fact]
    public void A_removed_figure_stops_following_the_signal()
    {
        using var h = FigureGame.Start();
        var events = new EventGame(h.Game);
        var boy = Figure(h, female: false);
        // Counted while the figure is alive; after its removal the count must be exactly one
        // lower.
        var listening = events.eventChangeClother.ListenerCount;

        h.Game.Destroy(boy.GameObject);
        h.Step();

        Assert.Equal(listening - 1, events.eventChangeClother.ListenerCount);
        // Raises the signal once more to show that nothing reaches the destroyed figure and logs
        // an error.
        events.eventChangeClother.Invoke(1);
        Assert.Empty(h.Log.Errors);
    }

    /// <summary>
    /// Makes a figure from the template of its sex. IsInCafe is set before the step, so the
    /// figure's first frame already runs with it.
    /// </summary>
    private static ChangeClother Figure(GameHarness h, bool female, bool inCafe = false)
    {
        var template = h.Game.Resources.LoadTemplate(female ? InitCharacters.FemalePath : InitCharacters.MalePath)!;
        var figure = h.Game.Instantiate(template, Vector3.Zero, Quaternion.Identity);
        var clothes = figure.GetComponent<ChangeClother>()!;
        clothes.IsInCafe = inCafe;
        h.Step();
        return clothes;
    }
}
