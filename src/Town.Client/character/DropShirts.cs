/*
 * Adapts WearBox to shirts by supplying its type, box name and kind strings, and by tying it to
 * the Shirt slot and the shirt request.
 */
using Town.Client.Core;
using Town.Client.Net;

namespace Town.Client.Character;

/// <summary>The shirt box ("BoxShirt"): takes pieces of type "A".</summary>
public class DropShirts : WearBox
{
    protected override string PieceType => "A";

    protected override string BoxName => "BoxShirt";

    protected override string Kind => "UseClotherShirt";

    protected override Clother? Worn(SlotUserinventoty slots) => slots.Shirt;

    /// <summary>
    /// Must write the same slot that Worn reads, or the two would disagree.
    /// </summary>
    protected override void SetWorn(SlotUserinventoty slots, Clother piece) => slots.Shirt = piece;

    protected override void Send(string code, string worn, string idg) => HandleSendDataWS.SendDataInventoryToUserSlotShirt(code, worn, idg);

    public void InvokeToChangeShirt(string? code) => InvokeToChange(code);
}
