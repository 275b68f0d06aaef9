namespace Town.Client.Core;

/// <summary>Replies "UserUpdateGara" and "UserUpdateGaraComplete".</summary>
public class ResponseUpCarHouse
{
    public CarHouseLevel? data;
}
