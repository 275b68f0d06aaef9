using Town.Engine;

namespace Town.Client.Shell;

/// <summary>Sets a group's order from its height once, when it is created.</summary>
public class SortLayerGroup : Behaviour
{
    protected override void Start()
    {
        var group = GetComponent<SortingGroup>() ?? GameObject.AddComponent<SortingGroup>();
        group.SortingOrder = DrawOrder.LayerGroup(Transform.Position.Y);
    }
}
