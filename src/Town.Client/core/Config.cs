/*
 * Groups plain booleans, kept in DataCenter.DataConfig; a switch nobody has set reads false.
 */
namespace Town.Client.Core;

/// <summary>The server's feature switches.</summary>
public class Config
{
    public bool Tet;
    public bool Donate;
    public bool Ads;
    public bool UpdateHome;
    public bool UpdateGara;
    public bool UpQuarter;
    public bool SpinGame;
}
