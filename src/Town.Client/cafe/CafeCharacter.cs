using Town.Client.Core;
using Town.Client.Shell;
using Town.Client.Town;
using Town.Engine;

namespace Town.Client.Cafe;

/// <summary>Sits on every cafe guest with the guest's own record; a tap on the guest in the cafe opens its card.</summary>
public class CafeCharacter : Behaviour, ITapHandler
{
    public DataAddCharacter? addCharCafe;

    public void OnTap(WorldTap tap)
    {
        if (HandleAllButtonGame.IsCanvasOn || QuarterTown.CurQuarterTown != Utils.Cafe) return;
        if (tap.Name != GameObject.Name || addCharCafe is null || CafeInfo.Instance is not { } card) return;
        card.SetupCanvasInfo(addCharCafe);
        card.ChatShow();
    }
}
