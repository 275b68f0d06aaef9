using Town.Engine;

namespace Town.Client.Shell;

/// <summary>Sets a picture's order from its height once, when it is created.</summary>
public class SortLayer : Behaviour
{
    protected override void Start()
    {
        if (GetComponent<SpriteRenderer>() is { } renderer) renderer.SortingOrder = DrawOrder.Layer(Transform.Position.Y);
    }
}
