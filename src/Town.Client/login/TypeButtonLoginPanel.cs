namespace Town.Client.Login;

/// <summary>Button colours of the login screen's failure dialog.</summary>
public static class TypeButtonLoginPanel
{
    /// <summary>Red button, sprite "Button/button_red".</summary>
    public const int FAILURE = 0;

    /// <summary>Blue button, sprite "Button/button_blue".</summary>
    public const int SUCCESS = 1;
}
