using Town.Engine;

namespace Town.Client.Shell;

/// <summary>
/// The one-line notice over the screen. A new notice replaces the text and colour of the one shown and
/// restarts its time; the banner of the scene draws whatever <see cref="Shown"/> gives. Main thread.
/// </summary>
public static class Toast
{
    public static void Show(string text, float seconds, ToastColor color)
    {
        var game = Game.Current;
        var notice = game.Values.Get<ToastNotice>();
        notice.Text = text;
        notice.Color = color;
        notice.ShownUntil = game.Clock.Now + seconds;
    }

    /// <summary>The notice showing now in the current game, or null once its time is up.</summary>
    public static ToastNotice? Shown()
    {
        var game = Game.Current;
        var notice = game.Values.Get<ToastNotice>();
        return notice.Text is not null && game.Clock.Now < notice.ShownUntil ? notice : null;
    }
}
