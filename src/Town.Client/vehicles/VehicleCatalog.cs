namespace Town.Client.Vehicles;

/// <summary>
/// The vehicle types by key: the picture of the market and garage lists and the world template. A key
/// without a row takes the first vehicle's row.
/// </summary>
public static class VehicleCatalog
{
    public const string DefaultKey = "V1";

    private static readonly Dictionary<string, (string Picture, string Template)> s_rows = new(StringComparer.Ordinal)
    {
        ["V1"] = ("Moto/Img/Cub", "Moto/Cup"),
        ["V2"] = ("Moto/Img/Dream", "Moto/Dream"),
        ["V3"] = ("Moto/Img/WaveBlack", "Moto/WaveBlack"),
        ["V4"] = ("Moto/Img/WaveBlue", "Moto/WaveBlue"),
        ["V5"] = ("Moto/Img/Vespa", "Moto/Vespa"),
        ["V6"] = ("Moto/Img/ShBlack", "Moto/ShBlack"),
        ["V7"] = ("Moto/Img/VespaGreen", "Moto/VespaGreen"),
    };

    public static IReadOnlyCollection<string> Keys => s_rows.Keys;

    public static string PicturePath(string? key) => Row(key).Picture;

    public static string TemplatePath(string? key) => Row(key).Template;

    private static (string Picture, string Template) Row(string? key) =>
        key is not null && s_rows.TryGetValue(key, out var row) ? row : s_rows[DefaultKey];
}
