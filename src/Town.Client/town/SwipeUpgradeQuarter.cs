using Town.Engine;

namespace Town.Client.Town;

/// <summary>
/// Snaps the chooser's pages: while the finger is down the scroll value is only remembered; once it is up
/// the value moves a tenth of the way each frame to the page whose band holds the remembered value. A move
/// made without the finger (the mouse wheel) is remembered too, so the wheel pages as a drag does.
/// </summary>
public class SwipeUpgradeQuarter : Behaviour
{
    public Scrollbar? scrollbar;
    public float scroll_pos;
    public float[] pos = [];

    private float _left;

    protected override void Update()
    {
        if (scrollbar is null) return;
        var n = Transform.Children.Count(c => !c.GameObject.IsDestroyed);
        if (pos.Length != n) pos = new float[n];
        for (var i = 0; i < n; i++) pos[i] = n == 1 ? 0 : i / (float)(n - 1);
        if (n == 0) return;
        if (Input.IsPointerDown || Math.Abs(scrollbar.Value - _left) > 0.0001f)
        {
            scroll_pos = scrollbar.Value;
            _left = scrollbar.Value;
            if (Input.IsPointerDown) return;
        }
        var half = n == 1 ? 1f : 1f / (2 * (n - 1));
        foreach (var p in pos)
        {
            if (scroll_pos < p - half || scroll_pos > p + half) continue;
            scrollbar.Value += (p - scrollbar.Value) * 0.1f;
            break;
        }
        _left = scrollbar.Value;
    }
}
