namespace Town.Engine;

/// <summary>Keeps exactly one of its toggles on (unless switching all off is allowed).</summary>
public class ToggleGroup : Behaviour
{
    [NotCopied] private readonly List<Toggle> _toggles = new();

    public bool AllowSwitchOff { get; set; }

    public IReadOnlyList<Toggle> Toggles => _toggles;

    public Toggle? ActiveToggle => _toggles.FirstOrDefault(t => t.IsOn && t.IsActiveAndEnabled);

    public bool AnyTogglesOn() => ActiveToggle != null;

    internal void Register(Toggle t)
    {
        if (!_toggles.Contains(t)) _toggles.Add(t);
        EnsureValidState();
    }

    internal void Unregister(Toggle t)
    {
        _toggles.Remove(t);
        EnsureValidState();
    }

    /// <summary>A toggle was switched on: every other one goes off.</summary>
    internal void NotifyOn(Toggle on)
    {
        foreach (var t in _toggles.ToArray())
            if (t != on && t.IsOn) t.SetIsOnFromGroup(false);
    }

    /// <summary>Whether the toggle may switch off (not when it is the group's only one on).</summary>
    internal bool MaySwitchOff(Toggle t) => AllowSwitchOff || _toggles.Any(o => o != t && o.IsOn && o.IsActiveAndEnabled);

    public void SetAllTogglesOff()
    {
        foreach (var t in _toggles.ToArray()) t.SetIsOnFromGroup(false);
    }

    protected override void Start() => EnsureValidState();

    private void EnsureValidState()
    {
        var live = _toggles.Where(t => t.IsActiveAndEnabled).ToList();
        var on = live.Where(t => t.IsOn).ToList();
        if (on.Count == 0 && !AllowSwitchOff && live.Count > 0) live[0].SetIsOnFromGroup(true);
        else
            foreach (var extra in on.Skip(1)) extra.SetIsOnFromGroup(false);
    }
}
