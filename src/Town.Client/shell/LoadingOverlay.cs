/*
 * Builds the loading panel from a template on demand and destroys it again, with Overlay as the
 * only state Show and Hide share. A panel that something else destroyed counts as no panel, so
 * either method may be called repeatedly.
 */
using System.Numerics;
using Microsoft.Extensions.Logging;
using Town.Client.Net;
using Town.Engine;

namespace Town.Client.Shell;

/// <summary>The overlay shown while the main socket reconnects: one at a time, a modal panel under the canvas.</summary>
public sealed class LoadingOverlay
{
    public const string Template = "PanelUI/Loading";

    public GameObject? Overlay { get; private set; }

    private static ILogger Log(Game? game) => ApiLog.For<LoadingOverlay>(game);

    public void Show()
    {
        if (Overlay is { IsDestroyed: false }) return;
        var game = Game.Current;
        var template = game.Resources.LoadTemplate(Template);
        if (template is null)
        {
            Log(game).LogWarning("Loading overlay template {Template} missing", Template);
            return;
        }
        var canvas = game.FindWithTag("Canvas");
        Overlay = game.Instantiate(template, Vector3.Zero, Quaternion.Identity);
        // Without a tagged canvas the panel stays unparented but is still shown through Panels.
        if (canvas is not null) Overlay.Transform.SetParent(canvas.Transform, worldPositionStays: false);
        game.Panels.Show(Overlay);
    }

    public void Hide()
    {
        // With nothing to remove, this drops any stale reference and returns before Game.Current
        // is needed.
        if (Overlay is null || Overlay.IsDestroyed)
        {
            Overlay = null;
            Log(Game.CurrentOrNull).LogDebug("null loading");
            return;
        }
        Log(Game.CurrentOrNull).LogDebug("destroy loading{Name}", Overlay.Name);
        // Destroyed, it leaves the panel stack at once.
        Game.Current.Destroy(Overlay);
        Overlay = null;
    }
}
