using System.Reflection;

namespace Town.Engine;

/// <summary>How a game is set up: where its assets are, which assemblies hold its component types, where it logs, how it draws chance.</summary>
public sealed class GameOptions
{
    /// <summary>The folder holding <c>resources/</c>, <c>scenes/</c> and <c>animations/</c>; found automatically when null.</summary>
    public string? AssetsRoot { get; init; }

    /// <summary>Assemblies whose component types scenes and templates may name (loaded assemblies are searched too).</summary>
    public IReadOnlyList<Assembly> Assemblies { get; init; } = [];

    public IGameLog? Log { get; init; }

    /// <summary>Fixes every random draw of the game (tests); null draws unpredictably.</summary>
    public int? RandomSeed { get; init; }
}
