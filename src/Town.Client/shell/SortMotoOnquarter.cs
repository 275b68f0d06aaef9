using Town.Engine;

namespace Town.Client.Shell;

/// <summary>Sets a vehicle's picture order from its height once, when it is created; vehicles draw in front of the street.</summary>
public class SortMotoOnquarter : Behaviour
{
    protected override void Start()
    {
        if (GetComponent<SpriteRenderer>() is { } renderer) renderer.SortingOrder = DrawOrder.MotoOnQuarter(Transform.Position.Y);
    }
}
