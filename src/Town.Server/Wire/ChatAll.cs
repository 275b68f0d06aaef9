/*
 * Carries one chat line with its speaker's name and vip and admin flags.
 */
namespace Town.Server.Wire;

internal sealed class ChatAll
{
    public string kind { get; set; } = "";
    public string data { get; set; } = "";
    public string name { get; set; } = "";
    public bool vip { get; set; }
    public bool admin { get; set; }
}
