namespace Town.Client.Core;

/// <summary>Reply carrying the player's barriers and the barrier table.</summary>
public class LoadingBarriers
{
    public DataBarriers? Data;
    public List<SingleTown>? BaseBarriers;
}
