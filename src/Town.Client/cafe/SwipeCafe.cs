using System.Numerics;
using Town.Client.Town;

namespace Town.Client.Cafe;

/// <summary>
/// The room chooser's sliding row: snaps to the card whose band holds the scroll value, as the quarter chooser
/// does, and grows that card towards 1.2 while the others shrink towards 0.8, a tenth of the way each frame.
/// </summary>
public class SwipeCafe : SwipeUpgradeQuarter
{
    public const float CentredScale = 1.2f;
    public const float OtherScale = 0.8f;

    /// <summary>Where the row stands each time the chooser opens (0 to 1); the middle room, so every card is in view.</summary>
    public float startValue = 0.5f;

    protected override void OnEnable()
    {
        if (scrollbar is null) return;
        scrollbar.Value = startValue;
        scroll_pos = startValue;
    }

    protected override void Update()
    {
        base.Update();
        var cards = Transform.Children.Where(c => !c.GameObject.IsDestroyed).ToList();
        if (cards.Count == 0) return;
        var half = cards.Count == 1 ? 1f : 1f / (2 * (cards.Count - 1));
        for (var i = 0; i < cards.Count; i++)
        {
            var p = i < pos.Length ? pos[i] : 0f;
            var target = scroll_pos > p - half && scroll_pos < p + half ? CentredScale : OtherScale;
            var scale = cards[i].LocalScale;
            var x = scale.X + (target - scale.X) * 0.1f;
            var y = scale.Y + (target - scale.Y) * 0.1f;
            cards[i].LocalScale = new Vector3(x, y, scale.Z);
        }
    }
}
