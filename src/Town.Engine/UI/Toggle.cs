/*
 * Holds an on/off state and keeps it in step with a check graphic and an optional group. Clicks,
 * code and the group all end in Set, which asks the group before switching off and tells it after
 * switching on. The toggle is registered with its group only while live.
 */
namespace Town.Engine;

/// <summary>An on/off switch; in a group, switching one on switches the others off. Its graphic (a check mark) shows while on.</summary>
public class Toggle : Selectable, IPointerClickHandler
{
    private bool _isOn;
    private ToggleGroup? _group;

    public UiEvent<bool> OnValueChanged { get; set; } = new();

    /// <summary>Shown while on, hidden while off.</summary>
    public Graphic? Graphic { get; set; }

    public ToggleGroup? Group
    {
        get => _group;
        set
        {
            if (_group == value) return;
            if (Live) _group?.Unregister(this);
            _group = value;
            if (Live) _group?.Register(this);
        }
    }

    public bool IsOn
    {
        get => _isOn;
        set => Set(value, notify: true, fromGroup: false);
    }

    public void SetIsOnWithoutNotify(bool value) => Set(value, notify: false, fromGroup: false);

    internal void SetIsOnFromGroup(bool value) => Set(value, notify: true, fromGroup: true);

    private void Set(bool value, bool notify, bool fromGroup)
    {
        if (_isOn == value) return;
        // The group can refuse to lose its last active toggle, but its own requests skip this
        // question, so it can always switch the others off.
        if (!value && !fromGroup && _group != null && Live && !_group.MaySwitchOff(this)) return;
        _isOn = value;
        ShowGraphic();
        // The state is stored before the group is told. When B is switched on while A is on, A
        // goes off and raises its event before B raises its own.
        if (value && _group != null && Live) _group.NotifyOn(this);
        if (notify && GameObjectOrNull != null)
        {
            try { OnValueChanged.Invoke(value); }
            catch (Exception e) { Game.Log.Write(GameLogLevel.Error, $"Toggle change of {GameObject} failed: {e}"); }
        }
    }

    public void OnPointerClick(PointerEventData eventData)
    {
        if (IsInteractable()) IsOn = !IsOn;
    }

    private void ShowGraphic()
    {
        if (Graphic != null) Graphic.Enabled = _isOn;
    }

    internal override void EngineEnable()
    {
        ShowGraphic();
        // Registering may switch this toggle on at once, if the group needs one on and has none.
        _group?.Register(this);
    }

    internal override void EngineDisable() => _group?.Unregister(this);
}
