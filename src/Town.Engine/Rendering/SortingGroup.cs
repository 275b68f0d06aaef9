namespace Town.Engine;

/// <summary>Draws everything below its object as one unit at its own sorting order; inside, the members keep their own orders.</summary>
public class SortingGroup : Behaviour
{
    public int SortingOrder { get; set; }

    internal override void EngineEnable() => Game.Objects.StructureVersion++;

    internal override void EngineDisable() => Game.Objects.StructureVersion++;
}
