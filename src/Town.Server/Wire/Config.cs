/*
 * Holds on/off switches for the client, each false until set, so a forgotten one reads as off.
 */
namespace Town.Server.Wire;

internal sealed class Config
{
    public bool Tet { get; set; }
    public bool Donate { get; set; }
    public bool Ads { get; set; }
    public bool UpdateHome { get; set; }
    public bool UpdateGara { get; set; }
    public bool UpQuarter { get; set; }
    public bool SpinGame { get; set; }
}
