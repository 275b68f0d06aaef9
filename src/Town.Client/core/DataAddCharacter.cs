namespace Town.Client.Core;

/// <summary>One cafe guest: place, ids, clothes, vehicle, hex-text name, level, gold and sex.</summary>
public class DataAddCharacter
{
    public int P;
    public int R;
    public string? I;
    public string? SI;
    public string? H;
    public string? S;
    public string? T;
    public string? M;
    public string? N;
    public int L;
    public double G;
    public bool SE;
}
