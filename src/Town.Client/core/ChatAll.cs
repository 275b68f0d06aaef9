namespace Town.Client.Core;

/// <summary>Event "GetMesNSendAll": one global chat line; data and name are hex text.</summary>
public class ChatAll
{
    public string? data;
    public string? name;
    public bool vip;
    public bool admin;
}
