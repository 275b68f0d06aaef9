using System.Globalization;
using System.Numerics;
using Town.Client.Core;
using Town.Client.Shell;
using Town.Engine;

namespace Town.Client.Town;

/// <summary>
/// The quarter upgrade chooser: one page per quarter the player can offer (the first R − 1 of the R reachable
/// quarters, so the last reachable one is never listed), each with its next level, the player level it asks
/// for and its price. While a quarter is upgraded the chooser does not open.
/// </summary>
public class UpgradeQuarter : Behaviour
{
    public const string PageTemplate = "Quarters/ItemUpgradeQuarter";

    public GameObject? chooseUpgradeQuarter;
    public RectTransform? contentList;
    public List<QuarterLevel> quarterlevels = [];
    public Button? btnClose;

    /// <summary>The scroll view the pages stand in; each page takes the size of its viewport.</summary>
    public ScrollRect? scrollView;

    public static UpgradeQuarter? Instance => Game.CurrentOrNull?.Instances.Get<UpgradeQuarter>();

    protected override void Awake() => Game.Instances.Register(this);

    protected override void OnDestroy() => Game.Instances.Unregister(this);

    protected override void Start() => btnClose?.OnClick.AddListener(OnClickBtnClose);

    public void OnOpenPanelUpgradeQuarter()
    {
        var running = DataCenter.Instance.GameLevelInfor?.Quarter;
        if (running is { IsUplevel: true })
        {
            Toast.Show(string.Format(CultureInfo.InvariantCulture, "Bạn đang nâng cấp {0}!", running.KPCurrent), 3, ToastColor.Magenta);
            return;
        }
        HandleAllButtonGame.SetCanvasOn(chooseUpgradeQuarter);
        ClearContent();
        var reachable = DataCenter.Instance.QuartersGameData.ListTown?.Count ?? 0;
        var stored = DataCenter.Instance.GameLevelInfor?.Quarters;
        for (var i = 0; i < reachable - 1; i++)
        {
            var key = GetKPWithPosition(i);
            quarterlevels.Add(stored?.FirstOrDefault(q => q?.KP == key) ?? new QuarterLevel { Level = 1, TimeAdded = "", KP = key });
        }
        GenarateItemOnList();
        if (scrollView is not null) scrollView.HorizontalNormalizedPosition = 0;
    }

    /// <summary>"KP" + (i + 1) for i from 1 to 9; "KP1" for anything else.</summary>
    public static string GetKPWithPosition(int index) =>
        index is >= 1 and <= 9 ? "KP" + (index + 1).ToString(CultureInfo.InvariantCulture) : Utils.KP1;

    public void GenarateItemOnList()
    {
        if (contentList is null || Game.Resources.LoadTemplate(PageTemplate) is not { } template) return;
        var size = (scrollView?.Viewport ?? scrollView?.Transform as RectTransform)?.Rect.Size ?? new Vector2(1600, 800);
        foreach (var level in quarterlevels)
        {
            var page = Game.Instantiate(template, Vector3.Zero, Quaternion.Identity, contentList);
            if (page.Transform is RectTransform rect) rect.SetSize(size);
            page.GetComponent<ItemUpgradeQuarter>()?.UpdateComponent(level, CallbackFromItem);
        }
    }

    public void CallbackFromItem(int result) => OnClickBtnClose();

    public void OnClickBtnClose()
    {
        HandleAllButtonGame.SetCanvasOff(chooseUpgradeQuarter);
        ClearContent();
    }

    /// <summary>Removes the pages (never the list's own object) and forgets the quarters listed.</summary>
    public void ClearContent()
    {
        if (contentList is not null)
            foreach (var child in contentList.Children.ToList())
                if (child.GameObject.Name != "Content") Destroy(child.GameObject);
        quarterlevels.Clear();
    }
}
