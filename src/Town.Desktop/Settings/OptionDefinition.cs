namespace Town.Desktop;

/// <summary>One setting as a person gives it: <c>--api-port</c> on the command line, <c>TOWN_API_PORT</c> in the environment, <c>ApiPort</c> in appsettings.json.</summary>
public sealed record OptionDefinition(string Switch, string Key, string Help, bool IsSecret = false)
{
    public string EnvironmentName => "TOWN_" + Switch.TrimStart('-').Replace('-', '_').ToUpperInvariant();
}
