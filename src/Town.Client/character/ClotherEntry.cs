namespace Town.Client.Character;

/// <summary>One clothing piece of the catalogue.</summary>
public sealed record ClotherEntry(string Code, bool Female, bool IsShirt, string InventoryPicture, string ShopPicture, int Signal);
