namespace Town.Engine.Raylib;

/// <summary>
/// The platform's quality levels, in order. A 1600-pixel-wide window shows 80 pixels per world unit (0.8
/// per SVG unit); the finer levels keep pictures sharp in larger windows and full screen.
/// </summary>
public static class QualityLevels
{
    public static IReadOnlyList<QualityLevel> All { get; } =
    [
        new("Fastest", 0, 0.4f, false),
        new("Fast", 1, 0.6f, false),
        new("Good", 2, 0.8f, true),
        new("Beautiful", 3, 1.0f, true),
        new("Fantastic", 4, 1.25f, true),
    ];

    public static QualityLevel Highest => All[^1];

    public static IReadOnlyList<string> Names { get; } = All.Select(q => q.Name).ToArray();

    /// <summary>The level named <paramref name="name"/> (case ignored), or null when there is none.</summary>
    public static QualityLevel? Find(string? name) =>
        string.IsNullOrWhiteSpace(name) ? null : All.FirstOrDefault(q => string.Equals(q.Name, name.Trim(), StringComparison.OrdinalIgnoreCase));

    public static QualityLevel At(int index) => All[Math.Clamp(index, 0, All.Count - 1)];
}
