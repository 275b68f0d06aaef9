using Town.Engine;

namespace Town.Client.Shell;

/// <summary>Sets a street object's picture order from its height once, when it is created.</summary>
public class SortRandomObject1_5 : Behaviour
{
    protected override void Start()
    {
        if (GetComponent<SpriteRenderer>() is { } renderer) renderer.SortingOrder = DrawOrder.RandomObject(Transform.Position.Y);
    }
}
