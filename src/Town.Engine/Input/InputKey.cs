namespace Town.Engine;

/// <summary>The keys the engine and the game react to.</summary>
public enum InputKey
{
    Backspace,
    Delete,
    Left,
    Right,
    Home,
    End,
    Enter,
    Escape,
    Tab,
    F11,
}
