/*
 * Adapts WearBox to pants by supplying its type, box name and kind strings, and by tying it to the
 * Pants slot and the pants request.
 */
using Town.Client.Core;
using Town.Client.Net;

namespace Town.Client.Character;

/// <summary>The pants box ("BoxPants"): takes pieces of type "Q".</summary>
public class DropPants : WearBox
{
    protected override string PieceType => "Q";

    protected override string BoxName => "BoxPants";

    protected override string Kind => "UseClotherPants";

    protected override Clother? Worn(SlotUserinventoty slots) => slots.Pants;

    /// <summary>
    /// Must write the same slot that Worn reads, or the two would disagree.
    /// </summary>
    protected override void SetWorn(SlotUserinventoty slots, Clother piece) => slots.Pants = piece;

    protected override void Send(string code, string worn, string idg) => HandleSendDataWS.SendDataInventoryToUserSlotPants(code, worn, idg);

    public void InvokeToChangePants(string? code) => InvokeToChange(code);
}
