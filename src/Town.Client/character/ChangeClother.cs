using Town.Client.Core;
using Town.Client.Net;
using Town.Engine;

namespace Town.Client.Character;

/// <summary>
/// The clothing of one copy of a base model: dresses its six parts by clothing code, starts out in the
/// player's worn clothes and then follows the clothing-change signal, unless it stands for another player
/// in the cafe. The male and female models differ only in which codes they know.
/// </summary>
public abstract class ChangeClother : Behaviour
{
    public SpriteResolver? Pants;
    public SpriteResolver? LegL;
    public SpriteResolver? LegR;
    public SpriteResolver? Body;
    public SpriteResolver? ArmL;
    public SpriteResolver? ArmR;

    /// <summary>Set on the copies that stand for other players in the cafe: they never follow the signal.</summary>
    public bool IsInCafe;

    // A copy made from this object must subscribe its own listener, not share this one's.
    [NotCopied] private Action<int>? _listener;
    [NotCopied] private EventSocket? _followed;

    /// <summary>True for the female model.</summary>
    protected abstract bool IsFemale { get; }

    public void ChangePants(string? code) => Apply(DressingTable.Pants(IsFemale, code));

    public void ChangeShirt(string? code) => Apply(DressingTable.Shirt(IsFemale, code));

    /// <summary>Dresses the piece a signal stands for; pieces of the other sex and unknown values do nothing.</summary>
    public void ListenerChangeClother(int signal)
    {
        if (IsInCafe || IsDestroyed) return;
        var piece = ClotherCatalog.FromSignal(signal);
        if (piece is null || piece.Female != IsFemale) return;
        if (piece.IsShirt) ChangeShirt(piece.Code);
        else ChangePants(piece.Code);
    }

    public void RemoveEventChangeClother()
    {
        if (_followed is not null && _listener is not null) _followed.RemoveListener(_listener);
        _followed = null;
    }

    public void SetClotherWithID(SpriteResolver? part, string category, string label) => part?.SetCategoryAndLabel(category, label);

    public void SetBaseClother(SpriteResolver? part)
    {
        if (part is not null) part.SetCategoryAndLabel(part.Category, DressingTable.BaseLabel);
    }

    /// <summary>The resolver of one of the six parts.</summary>
    public SpriteResolver? PartOf(ClotherPart part) => part switch
    {
        ClotherPart.Pants => Pants,
        ClotherPart.LegL => LegL,
        ClotherPart.LegR => LegR,
        ClotherPart.Body => Body,
        ClotherPart.ArmL => ArmL,
        _ => ArmR,
    };

    protected override void Start()
    {
        // A cafe guest wears its own clothes, never the player's.
        if (IsInCafe) return;
        Follow();
        var worn = Game.Instances.Get<DataCenter>()?.Userinventoty;
        if (worn is null) return;
        if (worn.Pants is { } pants) ChangePants(pants.ID);
        if (worn.Shirt is { } shirt) ChangeShirt(shirt.ID);
    }

    protected override void OnDestroy() => RemoveEventChangeClother();

    private void Follow()
    {
        if (_followed is not null) return;
        var signal = Game.Instances.Get<EventGame>()?.eventChangeClother;
        if (signal is null) return;
        _listener ??= ListenerChangeClother;
        signal.AddListener(_listener);
        _followed = signal;
    }

    private void Apply(DressingRule rule)
    {
        foreach (var (part, label) in rule.Labels)
        {
            if (label == DressingTable.BaseLabel) SetBaseClother(PartOf(part));
            else SetClotherWithID(PartOf(part), DressingTable.Category(part), label);
        }
        foreach (var (part, order) in rule.Orders)
            if (PartOf(part)?.GetComponent<SpriteRenderer>() is { } renderer) renderer.SortingOrder = order;
    }
}
