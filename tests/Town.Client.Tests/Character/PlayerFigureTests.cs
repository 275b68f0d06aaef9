/*
 * Checks the player's figure: which body is created for the stored sex, where it stands, how the
 * inventory camera, the level-up effect and the winner animation act on it, and which pictures
 * belong to a clothing code. FigureGame.Start fills the store first, Characters then adds the
 * InitCharacters component, and a step lets it create the figure, so the character field is read
 * only after that step. The camera test starts the whole town scene instead, because it needs the
 * scene's own cameras.
 */
using System.Numerics;
using Town.Client.Character;
using Town.Client.Core;
using Town.Client.Tests.Character.Support;
using Town.Engine;
using Town.Testing;

namespace Town.Client.Tests.Character;

public class PlayerFigureTests
{
    [Theory]
    [InlineData(false, "BaseMale", 0.37f)]
    [InlineData(true, "BaseFemale", 0.42f)]
    public void The_figure_of_the_players_sex_stands_in_front_of_the_home_facing_the_other_way(bool female, string model, float scale)
    {
        using var h = FigureGame.Start(female);
        var characters = Characters(h);

        h.Step();

        var figure = Assert.IsType<GameObject>(characters.character);
        Assert.Equal(model, figure.Name);
        Assert.NotNull(female ? figure.GetComponent<ChangeClotherFemale>() : figure.GetComponent<ChangeClotherMale>());
        Assert.Equal(new Vector3(-36f, -0.5f, 0f), figure.Transform.Position);
        Assert.Equal(scale, figure.Transform.LocalScale.X, 4);
        Assert.Equal(scale, figure.Transform.LocalScale.Y, 4);
        // Turned about the vertical axis: the figure's right points to the world's left.
        Assert.True(figure.Transform.TransformDirection(Vector3.UnitX).X < -0.99f);
        Assert.Single(h.Game.FindAll(model));
    }

    [Fact]
    public void A_player_who_has_not_named_a_character_has_no_figure()
    {
        using var h = FigureGame.Start(firstLogin: true);
        var characters = Characters(h);

        // Three frames rather than one, so that a figure created late would be caught too.
        h.Step(3);

        Assert.Null(characters.character);
        Assert.Empty(h.Game.FindAll("BaseMale"));
        Assert.Empty(h.Game.FindAll("BaseFemale"));
    }

    [Fact]
    public void Creating_the_figure_again_replaces_the_first_one()
    {
        // With the first-login flag set the component creates no figure by itself, so the figures
        // counted below come only from the two explicit calls.
        using var h = FigureGame.Start(firstLogin: true);
        var characters = Characters(h);
        h.Step();

        characters.InitMaleCharacter();
        h.Step();
        characters.InitFemaleCharacter();
        h.Step();

        Assert.Empty(h.Game.FindAll("BaseMale"));
        Assert.Same(characters.character, Assert.Single(h.Game.FindAll("BaseFemale")));
    }

    [Fact]
    public void The_inventory_camera_of_the_game_scene_frames_the_figure_from_above_its_middle_and_leaves_the_street_view()
    {
        using var t = Shell.TownScene.Start();
        var characters = InitCharacters.Instance!;
        var street = Camera.Main;
        Assert.NotNull(characters.cameraChar);
        Assert.NotSame(street, characters.cameraChar);
        // Moved to a known spot so the framing can be computed: the camera keeps the figure's x of
        // 4, sits 1.2 above its y (-1.5 + 1.2 = -0.3) and ends at z -5.
        t.Figure.Transform.Position = new Vector3(4f, -1.5f, 0f);

        characters.MoveCamToCharacter();
        t.H.Step();

        var p = characters.cameraChar.Transform.Position;
        Assert.Equal(4f, p.X, 4);
        Assert.Equal(-0.3f, p.Y, 4);
        Assert.Equal(-5f, p.Z, 4);
        Assert.Same(street, Camera.Main);
        Assert.Equal(new Vector3(-30, 0, -20), street!.Transform.Position);
    }

    [Fact]
    public void The_level_up_effect_hangs_on_the_figure_until_it_has_played_through()
    {
        using var h = FigureGame.Start();
        var characters = Characters(h);
        h.Step();
        var anim = characters.character!.GetComponent<HandleAnimCharacter>()!;

        // The effect is requested through the game's registered ILevelUpEffect, not through the
        // figure, yet it has to turn up in this figure's LevelUpEffect field.
        h.Game.Instances.Get<ILevelUpEffect>()!.PlayAnimationWhenLevelUp();
        h.Step();

        var effect = Assert.IsType<GameObject>(anim.LevelUpEffect);
        // Parented to childAnims at a zero offset, the effect moves along with the figure.
        Assert.Same(anim.childAnims, effect.Transform.Parent);
        Assert.Equal(Vector3.Zero, effect.Transform.LocalPosition);
        Assert.Equal(0, effect.GetComponent<SortingGroup>()!.SortingOrder);

        // The effect is still there after 1.0 s and gone by 1.3 s. The field has to be cleared
        // along with it, or it would keep pointing at a destroyed object.
        h.RunSeconds(1.0);
        Assert.False(effect.IsDestroyed);
        h.RunSeconds(0.3);
        Assert.True(effect.IsDestroyed);
        Assert.Null(anim.LevelUpEffect);
        Assert.Empty(h.Game.FindAll("LevelUp"));
    }

    [Fact]
    public void The_winner_cheers_with_the_trophy_and_then_stands_again()
    {
        using var h = FigureGame.Start();
        var characters = Characters(h);
        h.Step();
        var anim = characters.character!.GetComponent<HandleAnimCharacter>()!;

        anim.PlayAnimWinner();
        h.Step();

        Assert.Equal("Winner", anim.FigureAnimator!.CurrentStateName);
        Assert.True(h.Find("BaseMale/ChildAnim/Trophy").ActiveSelf);
        // Nothing is called to end the cheer: within 2 s the animator is back in Idle and the
        // trophy is hidden again.
        h.RunSeconds(2);
        Assert.Equal("Idle", anim.FigureAnimator.CurrentStateName);
        Assert.False(h.Find("BaseMale/ChildAnim/Trophy").ActiveSelf);
    }

    /// <summary>
    /// The first letter picks the SkinMale or SkinFemale folder, and the shop picture adds "_1" to
    /// the inventory one. MA03 has no picture although FA03 has, and the lower-case ma01 shows that
    /// codes are case-sensitive.
    /// </summary>
    public static TheoryData<string?, string?, string?> Pictures => new()
    {
        { "MA01", "PanelUI/Inventory/SkinMale/MA01", "PanelUI/Inventory/SkinMale/MA01_1" },
        { "MQ02", "PanelUI/Inventory/SkinMale/MQ02", "PanelUI/Inventory/SkinMale/MQ02_1" },
        { "FA03", "PanelUI/Inventory/SkinFemale/FA03", "PanelUI/Inventory/SkinFemale/FA03_1" },
        { "FQ01", "PanelUI/Inventory/SkinFemale/FQ01", "PanelUI/Inventory/SkinFemale/FQ01_1" },
        { "MA03", null, null },
        { "ma01", null, null },
        { null, null, null },
    };

    [Theory]
    [MemberData(nameof(Pictures))]
    public void Each_code_has_its_inventory_and_shop_pictures_and_others_have_none(string? code, string? inventory, string? shop)
    {
        using var h = FigureGame.Start();

        Assert.Equal(inventory, SpriteUtils.Instance.GetSpriteFromType(code)?.Path);
        Assert.Equal(shop, SpriteUtils.Instance.GetSpriteFromTypeForShopClother(code)?.Path);
        // Asking for an unknown or null code is a normal case: it gives no sprite and must not log
        // a warning either.
        Assert.DoesNotContain(h.Log.Lines, l => l.Level >= GameLogLevel.Warning);
    }

    [Fact]
    public void Every_piece_of_the_catalogue_has_both_pictures_on_disk()
    {
        using var h = FigureGame.Start();
        // A piece added to or taken from the catalogue changes this count.
        Assert.Equal(10, ClotherCatalog.All.Count);
        Assert.All(ClotherCatalog.All, p =>
        {
            Assert.NotNull(SpriteUtils.Instance.GetSpriteFromType(p.Code));
            Assert.NotNull(SpriteUtils.Instance.GetSpriteFromTypeForShopClother(p.Code));
            // The way back from signal to piece holds only while signals are unique: if two pieces
            // shared one, FromSignal would return the same piece for both and one code would
            // differ.
            Assert.Equal(p.Code, ClotherCatalog.FromSignal(p.Signal)!.Code);
        });
    }

    private static InitCharacters Characters(GameHarness h) => new GameObject("InitCharacters").AddComponent<InitCharacters>();
}
