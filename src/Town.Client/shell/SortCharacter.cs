using Town.Engine;

namespace Town.Client.Shell;

/// <summary>Keeps a figure's group order in step with its height, every frame after all movement.</summary>
public class SortCharacter : Behaviour
{
    public SortingGroup? sortingGroup;

    protected override void Awake() => sortingGroup ??= GetComponent<SortingGroup>() ?? GameObject.AddComponent<SortingGroup>();

    protected override void LateUpdate()
    {
        if (sortingGroup is not null) sortingGroup.SortingOrder = DrawOrder.Character(Transform.Position.Y);
    }
}
