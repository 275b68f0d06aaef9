using System.Numerics;
using Town.Client.Character;
using Town.Client.Core;
using Town.Engine;

namespace Town.Client.Shell;

/// <summary>The fixed camera and character positions of the places the main screen moves between, and the moves to them.</summary>
public static class TownPlaces
{
    public const float CameraDepth = -20f;

    public static readonly Vector2 HomeCamera = new(-30, 0);
    public static readonly Vector2 HomeCharacter = new(-35, -0.5f);
    public static readonly Vector2 MarketCamera = new(-60, 0);
    public static readonly Vector2 MarketCharacter = new(-66, -1);
    public static readonly Vector2 SMarketCamera = new(-30, 20);
    public static readonly Vector2 SMarketCharacter = new(-31, 18);
    public static readonly Vector2 CafeCamera = new(-30, -20);

    /// <summary>Where the ride stands in a quarter, relative to the quarter's centre, and its depth.</summary>
    public static readonly Vector2 QuarterMoto = new(Utils.CharaterPosition, -2);
    public const float MotoDepth = -9f;

    /// <summary>Where the character stands in a quarter, relative to the quarter's centre.</summary>
    public static readonly Vector2 QuarterCharacter = new(Utils.CharaterPosition, -1.5f);

    public static void MoveCamera(Vector2 at)
    {
        if (Camera.Main is { } camera) camera.Transform.Position = new Vector3(at, CameraDepth);
    }

    /// <summary>Moves the player's figure, keeping its own depth.</summary>
    public static void MoveCharacter(Vector2 at)
    {
        if (InitCharacters.Instance?.character is { IsDestroyed: false } character)
            character.Transform.Position = new Vector3(at, character.Transform.Position.Z);
    }
}
