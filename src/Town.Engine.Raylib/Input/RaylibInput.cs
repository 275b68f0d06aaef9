using Raylib_cs;

namespace Town.Engine.Raylib;

/// <summary>
/// Feeds the window's mouse and keyboard to the game once per frame: the left button as the first touch,
/// typed characters as text, editing and panel keys, and the wheel. Presses too short for one frame come
/// from <see cref="QuickClickWatcher"/> where it runs.
/// </summary>
public sealed class RaylibInput
{
    public const int MouseFinger = 0;

    private static readonly (KeyboardKey Key, InputKey Input, bool Repeats)[] Keys =
    [
        (KeyboardKey.Backspace, InputKey.Backspace, true),
        (KeyboardKey.Delete, InputKey.Delete, true),
        (KeyboardKey.Left, InputKey.Left, true),
        (KeyboardKey.Right, InputKey.Right, true),
        (KeyboardKey.Home, InputKey.Home, false),
        (KeyboardKey.End, InputKey.End, false),
        (KeyboardKey.Enter, InputKey.Enter, false),
        (KeyboardKey.KpEnter, InputKey.Enter, false),
        (KeyboardKey.Escape, InputKey.Escape, false),
        (KeyboardKey.Tab, InputKey.Tab, false),
        (KeyboardKey.F11, InputKey.F11, false),
    ];

    private bool _down;

    private static InputKey? Map(KeyboardKey key)
    {
        foreach (var (k, inputKey, _) in Keys)
            if (k == key) return inputKey;
        return null;
    }

    private void Press(TouchInput input, InputKey key)
    {
        input.KeyPressed(key);
        if (key == InputKey.F11) FullScreenRequested = true;
    }
    private System.Numerics.Vector2 _last;

    /// <summary>Set when F11 was pressed this frame (the host toggles full screen).</summary>
    public bool FullScreenRequested { get; private set; }

    public bool IsPointerDown => _down;

    public void Poll(TouchInput input, QuickClickWatcher? quickClicks = null)
    {
        var pos = RL.GetMousePosition();
        var pressed = RL.IsMouseButtonPressed(MouseButton.Left);
        var released = RL.IsMouseButtonReleased(MouseButton.Left);

        if (pressed && !_down)
        {
            input.PointerDown(MouseFinger, pos.X, pos.Y);
            _down = true;
            quickClicks?.PressSeen();
        }
        else if (pos != _last)
        {
            // Without a press this only moves the hover point, which the wheel scrolls under.
            input.PointerMove(MouseFinger, pos.X, pos.Y);
        }
        if (_down && (released || !RL.IsMouseButtonDown(MouseButton.Left)))
        {
            input.PointerUp(MouseFinger, pos.X, pos.Y);
            _down = false;
        }
        else if (!_down && quickClicks?.TakeMissedPress() == true && RL.IsCursorOnScreen())
        {
            // Pressed and released between two polls: a tap at the pointer, shown over two frames by the input.
            input.PointerDown(MouseFinger, pos.X, pos.Y);
            input.PointerUp(MouseFinger, pos.X, pos.Y);
        }
        _last = pos;

        for (var ch = RL.GetCharPressed(); ch != 0; ch = RL.GetCharPressed())
            if (ch >= 0x20 && ch != 0x7F) input.TextEntered(char.ConvertFromUtf32(ch));

        FullScreenRequested = false;
        // raylib queues every key press, even one released within the same frame; its per-frame key
        // state would miss those.
        for (var key = (KeyboardKey)RL.GetKeyPressed(); key != KeyboardKey.Null; key = (KeyboardKey)RL.GetKeyPressed())
            if (Map(key) is { } inputKey) Press(input, inputKey);
        foreach (var (key, inputKey, repeats) in Keys)
            if (repeats && RL.IsKeyPressedRepeat(key)) Press(input, inputKey);

        var wheel = RL.GetMouseWheelMove();
        if (wheel != 0) input.Wheel(wheel);
    }
}
