namespace Town.Client.Net;

/// <summary>A notice the login screen shows when it next opens (why the game came back to it), once.</summary>
public sealed class LoginNotice
{
    public string? Text { get; set; }

    /// <summary>The notice, if any, and no notice from then on.</summary>
    public string? Take()
    {
        var text = Text;
        Text = null;
        return text;
    }
}
