namespace Town.Client.Core;

/// <summary>Replies "UserUpdateQuarter" and "UserUpdateQuarterComplete".</summary>
public class ResponseUpQuarter
{
    public QuarterLevel? data;
}
