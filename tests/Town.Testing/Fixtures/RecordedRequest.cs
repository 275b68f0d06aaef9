/*
 * Keeps one received request as plain strings; both lookups return null for a missing name, and
 * case rules come from the dictionaries.
 */
namespace Town.Testing.Fixtures;

/// <summary>One request as a fixture server saw it.</summary>
public sealed record RecordedRequest(
    string Method,
    string Path,
    IReadOnlyDictionary<string, string> Headers,
    IReadOnlyDictionary<string, string> Form,
    string ContentType)
{
    public string? Header(string name) => Headers.TryGetValue(name, out var v) ? v : null;

    public string? Field(string name) => Form.TryGetValue(name, out var v) ? v : null;
}
