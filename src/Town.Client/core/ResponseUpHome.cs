namespace Town.Client.Core;

/// <summary>Replies "UserUpdateHome" and "UserUpdateHomeComplete".</summary>
public class ResponseUpHome
{
    public HomeLevel? data;
}
