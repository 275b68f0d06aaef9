namespace Town.Client.Social;

/// <summary>One line a character may say.</summary>
public class Item
{
    public string text = "";
}
