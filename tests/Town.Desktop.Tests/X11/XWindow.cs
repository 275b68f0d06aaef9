namespace Town.Desktop.Tests;

/// <summary>A top-level window on the test display, driven as a person would with xdotool.</summary>
public sealed class XWindow
{
    private static readonly TimeSpan ToolTimeout = TimeSpan.FromSeconds(15);

    private XWindow(string display, string id)
    {
        Display = display;
        Id = id;
    }

    public string Display { get; }

    public string Id { get; }

    /// <summary>Waits for a window whose title is exactly <paramref name="title"/>.</summary>
    public static XWindow? Find(string display, string title, TimeSpan timeout, Func<bool>? keepWaiting = null)
    {
        var until = DateTime.UtcNow + timeout;
        while (DateTime.UtcNow < until && (keepWaiting?.Invoke() ?? true))
        {
            var (code, output, _) = ExternalTool.Run("xdotool", ["search", "--onlyvisible", "--name", $"^{title}$"], display, ToolTimeout);
            var id = System.Text.Encoding.UTF8.GetString(output).Split('\n', StringSplitOptions.RemoveEmptyEntries).FirstOrDefault();
            if (code == 0 && id is not null) return new XWindow(display, id.Trim());
            Thread.Sleep(200);
        }
        return null;
    }

    /// <summary>Position of the window on the screen and its size.</summary>
    public (int X, int Y, int Width, int Height) Geometry()
    {
        var text = ExternalTool.RunText("xdotool", ["getwindowgeometry", "--shell", Id], Display, ToolTimeout);
        var values = text.Split('\n', StringSplitOptions.RemoveEmptyEntries)
            .Select(l => l.Split('=', 2)).Where(p => p.Length == 2)
            .ToDictionary(p => p[0].Trim(), p => int.Parse(p[1].Trim()));
        return (values["X"], values["Y"], values["WIDTH"], values["HEIGHT"]);
    }

    /// <summary>Left click at a window pixel, holding the button for about a tenth of a second.</summary>
    public void Click(int x, int y) =>
        ExternalTool.RunText("xdotool", ["mousemove", "--window", Id, x.ToString(), y.ToString(), "mousedown", "1", "sleep", "0.1", "mouseup", "1"], Display, ToolTimeout);

    /// <summary>A click with no hold at all: press and release reach the program together.</summary>
    public void QuickClick(int x, int y) =>
        ExternalTool.RunText("xdotool", ["mousemove", "--window", Id, x.ToString(), y.ToString(), "click", "1"], Display, ToolTimeout);

    /// <summary>
    /// Presses a key as typed on the keyboard. Without a window manager focus follows the pointer, so the
    /// pointer goes into the window first; keys sent to a window directly are marked synthetic and ignored.
    /// </summary>
    public void Key(string key) =>
        ExternalTool.RunText("xdotool", ["mousemove", "--window", Id, "4", "4", "key", key], Display, ToolTimeout);

    public void Resize(int width, int height) =>
        ExternalTool.RunText("xdotool", ["windowsize", Id, width.ToString(), height.ToString()], Display, ToolTimeout);

    /// <summary>Waits until the window has the size (it changes a little after it was asked for).</summary>
    public bool WaitForSize(int width, int height, TimeSpan timeout)
    {
        var until = DateTime.UtcNow + timeout;
        while (DateTime.UtcNow < until)
        {
            var g = Geometry();
            if (g.Width == width && g.Height == height) return true;
            Thread.Sleep(100);
        }
        return false;
    }

    public void Close() => ExternalTool.Run("xdotool", ["windowclose", Id], Display, ToolTimeout);
}
