/*
 * Wraps one chat entry; kind starts empty, so the sender sets it.
 */
namespace Town.Server.Wire;

/// <summary>"CafeChat" and "CafeRemoveOne".</summary>
internal sealed class AddChat
{
    public string kind { get; set; } = "";
    public DataAddChat Data { get; set; } = new();
}
