using System.Numerics;
using Town.Client.Character;
using Town.Client.Core;
using Town.Testing;

namespace Town.Client.Tests.Character.Support;

/// <summary>A headless game on the real assets with the player's store filled, for the figure and ride tests.</summary>
internal static class FigureGame
{
    public static string AssetsRoot
    {
        get
        {
            for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
                if (Directory.Exists(Path.Combine(dir.FullName, "assets", "resources"))) return Path.Combine(dir.FullName, "assets");
            throw new DirectoryNotFoundException("No assets folder above the test run.");
        }
    }

    /// <summary>A game with nothing in it yet and a store for a player of the given sex.</summary>
    public static GameHarness Start(bool female = false, bool firstLogin = false)
    {
        var h = GameHarness.StartEmpty(AssetsRoot, typeof(InitCharacters).Assembly);
        var store = DataCenter.Instance;
        store.UserResponse = new UserResponse { Data = new UserModel { id = "u1", token = "t1", isFirstCreateCharacter = firstLogin } };
        store.UserInfo = new UserInfo { UID = "u1", Sex = female, Level = 3 };
        return h;
    }

    public static Clother Piece(string code) => new() { ID = code, IDG = "g-" + code, Ty = code.Substring(1, 1) };

    public static Vector3 Position(this global::Town.Engine.GameObject go) => go.Transform.Position;
}
