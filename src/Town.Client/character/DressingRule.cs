namespace Town.Client.Character;

/// <summary>What one code does to a model: labels for parts, then draw orders for some of them.</summary>
public sealed record DressingRule(
    IReadOnlyList<(ClotherPart Part, string Label)> Labels,
    IReadOnlyList<(ClotherPart Part, int Order)> Orders)
{
    public static DressingRule Of(params (ClotherPart, string)[] labels) => new(labels, []);

    public DressingRule ThenOrders(params (ClotherPart, int)[] orders) => this with { Orders = orders };
}
