using Town.Engine;

namespace Town.Client.Character;

/// <summary>The pictures of clothing codes: one for the inventory, one for the clothes shop.</summary>
public sealed class SpriteUtils
{
    private readonly Game _game;

    public SpriteUtils(Game game)
    {
        _game = game;
        game.Instances.Register(this);
    }

    /// <summary>The helper of the current game, created on first use.</summary>
    public static SpriteUtils Instance
    {
        get
        {
            var game = Game.Current;
            return game.Instances.Get<SpriteUtils>() ?? new SpriteUtils(game);
        }
    }

    /// <summary>The inventory picture of a code; none for an unknown or missing code.</summary>
    public Sprite? GetSpriteFromType(string? code) =>
        ClotherCatalog.Find(code) is { } piece ? _game.Resources.LoadSprite(piece.InventoryPicture) : null;

    /// <summary>The shop picture of a code; none for an unknown or missing code.</summary>
    public Sprite? GetSpriteFromTypeForShopClother(string? code) =>
        ClotherCatalog.Find(code) is { } piece ? _game.Resources.LoadSprite(piece.ShopPicture) : null;
}
