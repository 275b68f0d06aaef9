namespace Town.Client.Core;

/// <summary>One piece of clothing; Ty is "A" for shirts and "Q" for pants.</summary>
public class Clother
{
    public string? IDG;
    public string? Name;
    public double Price;
    public string? ID;
    public string? Ty;
    public int Power;
    public int Smart;
    public int Beati;
    public int Dura;
}
