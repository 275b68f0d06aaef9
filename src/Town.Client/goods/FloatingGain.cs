using System.Globalization;
using System.Numerics;
using Town.Engine;

namespace Town.Client.GoodsTrade;

/// <summary>
/// What a harvest earned, rising from its stall: the gold as "+160" and the experience below it, fading out
/// and gone after <see cref="Seconds"/>. Game time drives it, so a paused game holds it still.
/// </summary>
public sealed class FloatingGain : Behaviour
{
    public const string TemplatePath = "UI/Effects/HarvestGain";
    private const float FadeFrom = 0.6f;

    public Text? goldText;
    public Text? experienceText;
    public float Seconds = 1.8f;

    /// <summary>World units risen over the whole time.</summary>
    public float Rise = 1.5f;

    private float _age;
    private Vector3 _start;
    private bool _started;

    /// <summary>Shows the gain of a harvest at a world point; nothing when the template is missing.</summary>
    public static FloatingGain? Show(Game game, Vector3 at, double gold, double experience)
    {
        var template = game.Resources.LoadTemplate(TemplatePath);
        if (template is null) return null;
        var item = game.Instantiate(template, at, Quaternion.Identity);
        var gain = item.GetComponent<FloatingGain>();
        if (gain is null) return null;
        if (gain.goldText != null) gain.goldText.Value = "+" + gold.ToString("#,##0", CultureInfo.InvariantCulture);
        if (gain.experienceText != null)
        {
            gain.experienceText.Value = "+" + experience.ToString("#,##0", CultureInfo.InvariantCulture) + " KN";
            gain.experienceText.GameObject.SetActive(experience > 0);
        }
        return gain;
    }

    /// <summary>How far through its time the gain is, 0 to 1.</summary>
    public float Progress => Seconds <= 0 ? 1 : Math.Clamp(_age / Seconds, 0, 1);

    protected override void Update()
    {
        if (!_started)
        {
            _start = Transform.Position;
            _started = true;
        }
        _age += Time.DeltaTime;
        var t = Progress;
        Transform.Position = _start + new Vector3(0, Rise * t, 0);
        if (GetComponent<CanvasGroup>() is { } group)
            group.Alpha = t <= FadeFrom ? 1f : 1f - (t - FadeFrom) / (1f - FadeFrom);
        if (t >= 1) Game.Destroy(GameObject);
    }
}
