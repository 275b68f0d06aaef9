using Town.Engine;

namespace Town.Client.Character;

/// <summary>
/// A character model's picture library: the picture of a (category, label) pair is the sprite at
/// "{LibraryPath}/{category}/{label}". Parts below the model look their pictures up here.
/// </summary>
public sealed class SpriteLibrary : Behaviour
{
    public string LibraryPath { get; set; } = "";

    /// <summary>The picture of a pair, or null when the library has none.</summary>
    public Sprite? GetSprite(string category, string label) =>
        LibraryPath.Length == 0 ? null : Game.Resources.LoadSprite($"{LibraryPath}/{category}/{label}");
}
