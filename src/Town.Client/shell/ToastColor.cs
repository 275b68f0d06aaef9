namespace Town.Client.Shell;

/// <summary>The six backgrounds of the transient notice.</summary>
public enum ToastColor
{
    Dark = 0,
    Red = 1,
    Green = 2,
    Blue = 3,
    Magenta = 4,
    Pink = 5,
}
