namespace Town.Engine.Raylib;

/// <summary>
/// Esc on the desktop closes the topmost panel the way a person would: it finds the close control drawn
/// on top (a live button whose name says Close) and taps its middle, so the panel's own handler runs and
/// anything covering it still catches the tap.
/// </summary>
public static class EscapeRouter
{
    /// <summary>The middle of the topmost close control in the canvas, in window pixels, or null when none is shown.</summary>
    public static System.Numerics.Vector2? FindCloseControl(FrameDrawList frame)
    {
        for (var i = frame.Screen.Count - 1; i >= 0; i--)
        {
            var item = frame.Screen[i];
            if (item.Kind == DrawKind.Text || item.Source is not { } source) continue;
            if (CloseButtonOf(source.GameObject) is null) continue;
            var b = item.Bounds;
            if (b.Width < 1 || b.Height < 1) continue;
            return b.Center;
        }
        return null;
    }

    public static void Route(FrameDrawList frame, TouchInput input)
    {
        if (FindCloseControl(frame) is not { } at) return;
        input.PointerDown(RaylibInput.MouseFinger, at.X, at.Y);
        input.PointerUp(RaylibInput.MouseFinger, at.X, at.Y);
    }

    // The picture may be the button's own or one drawn on a child of it.
    private static Button? CloseButtonOf(GameObject? obj)
    {
        for (var depth = 0; obj is not null && depth < 2; depth++, obj = obj.Transform.Parent?.GameObject)
        {
            if (!obj.ActiveInHierarchy) return null;
            if (obj.GetComponent<Button>() is { } button)
                return button.IsInteractable() && obj.Name.Contains("close", StringComparison.OrdinalIgnoreCase) ? button : null;
        }
        return null;
    }
}
