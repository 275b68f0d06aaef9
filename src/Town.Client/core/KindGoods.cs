namespace Town.Client.Core;

/// <summary>What a lot of goods is ("VH01" .. "VH16").</summary>
public class KindGoods
{
    public string? NameGoods;
    public string? Kind;
    public double Experience;
    public int Level;
}
