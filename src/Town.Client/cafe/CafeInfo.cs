/*
 * Fills and shows the card of the guest tapped in the cafe. CafeCharacter.OnTap finds it through
 * Instance, calls SetupCanvasInfo with the guest's record, then ChatShow. That order matters
 * because ChatShow only switches the panel and animator flag on, leaving the texts as they were.
 */
using System.Globalization;
using System.Text;
using Town.Client.Core;
using Town.Client.Shell;
using Town.Engine;

namespace Town.Client.Cafe;

/// <summary>A cafe guest's card: name, id, gold and level, over the scene until its close button (or Esc) closes it.</summary>
public class CafeInfo : Behaviour
{
    public const string ShowFlag = "CafeInfoShow";

    public GameObject? panel;
    public Text? nameChar;
    public Text? idCafe;
    public Text? gold;
    public Text? level;
    public Animator? anim;
    public Button? btnClose;

    public static CafeInfo? Instance => Game.CurrentOrNull?.Instances.Get<CafeInfo>();

    protected override void Awake() => Game.Instances.Register(this);

    protected override void OnDestroy()
    {
        // Only the registered card unregisters itself, so destroying another copy leaves Instance
        // intact.
        if (Game.Instances.Get<CafeInfo>() == this) Game.Instances.Unregister(this);
    }

    protected override void Start() => btnClose?.OnClick.AddListener(ChatHide);

    public void SetupCanvasInfo(DataAddCharacter guest)
    {
        ArgumentNullException.ThrowIfNull(guest);
        // The name arrives as hexadecimal of its UTF-16 bytes, so another encoding would garble
        // it.
        if (nameChar is not null) nameChar.Value = Utils.ConvertHexToString(guest.N, Encoding.Unicode);
        if (idCafe is not null) idCafe.Value = guest.SI ?? "";
        // The invariant culture keeps commas as separators on every device: 2500000 becomes
        // 2,500,000.
        if (gold is not null) gold.Value = guest.G.ToString("#,##0", CultureInfo.InvariantCulture);
        if (level is not null) level.Value = guest.L.ToString(CultureInfo.InvariantCulture);
    }

    public void ChatShow()
    {
        HandleAllButtonGame.SetCanvasOn(panel);
        anim?.SetBool(ShowFlag, true);
    }

    public void ChatHide()
    {
        HandleAllButtonGame.SetCanvasOff(panel);
        anim?.SetBool(ShowFlag, false);
    }
}
