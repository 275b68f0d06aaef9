namespace Town.Client.Core;

/// <summary>One line of a lines file ("Json/markettext1.json", "Json/maincharacter.json", "Json/ads.json").</summary>
public class Item
{
    public string? text;
}
