/*
 * Fetches both rankings with one request and shows them as two sorted columns. CallAPI, run by the
 * ranking button, either starts GetRanked, whose reply goes through SetData_2, or lets SetData
 * redraw the kept data and data2; both ways end in Rebuild, which also opens the panel. Update
 * runs the countdown that decides between them. A rebuild destroys the old lines first, since
 * Build only appends.
 */
using System.Globalization;
using Microsoft.Extensions.Logging;
using Town.Client.Core;
using Town.Client.Net;
using Town.Client.Platform;
using Town.Client.Shell;
using Town.Engine;

namespace Town.Client.Social;

/// <summary>
/// The rankings panel: the players with the highest level and with the most gold side by side. The lists
/// are asked for at most once every 180 seconds; taps in between show the lists kept.
/// </summary>
public class HandleRanked : Behaviour
{
    public const string ItemTemplate = "Ranked/ItemRanked";
    public const string Path = "/api/loadingdata/getLevelRanked";
    public const float Wait = 180f;

    public GameObject? contentLevel;
    public GameObject? contentGold;
    public GameObject? ranked;
    public Button? btnClose;

    public RankedResponse? data;
    public RankedResponseGold? data2;
    public float timeEnableCallApi = Wait;
    public bool isEnableCallAPI = true;
    public bool isCountDount;

    [NotCopied] private ILogger? _log;

    public static HandleRanked? Instance => Game.CurrentOrNull?.Instances.Get<HandleRanked>();

    private ILogger Log => _log ??= ApiLog.For<HandleRanked>(Game);

    protected override void Awake() => Game.Instances.Register(this);

    protected override void Start()
    {
        HandleAllButtonGame.Instance?.btnRanked?.OnClick.AddListener(CallAPI);
        btnClose?.OnClick.AddListener(OnClickClose);
    }

    protected override void OnDestroy()
    {
        if (Game.Instances.Get<HandleRanked>() == this) Game.Instances.Unregister(this);
    }

    /// <summary>
    /// The countdown moves only while isCountDount is set, which CallAPI does. Once it falls below
    /// zero, a request is allowed again and the counter returns to 180 for the next round.
    /// </summary>
    protected override void Update()
    {
        if (isCountDount && timeEnableCallApi > 0) timeEnableCallApi -= Game.Time.DeltaTime;
        if (isCountDount && timeEnableCallApi < 0)
        {
            isEnableCallAPI = true;
            isCountDount = false;
            timeEnableCallApi = Wait;
        }
    }

    public void CallAPI()
    {
        if (isEnableCallAPI)
        {
            var login = DataCenter.Instance.UserResponse?.Data;
            GetRanked(login?.token ?? "", login?.id ?? "");
            isEnableCallAPI = false;
            isCountDount = true;
            Log.LogDebug("call Api");
        }
        else
        {
            Log.LogDebug("no call Api");
            SetData();
        }
    }

    public void GetRanked(string token, string id)
    {
        // Falls back to the registered client when NetworkApi gives none; without either, the
        // failure toast is shown at once.
        var http = NetworkApi.Instance?.ResolveHttp() ?? Game.Instances.Get<IHttpClient>();
        if (http is null)
        {
            Toast.Show("Không thể tải dữ liệu", 3, ToastColor.Blue);
            return;
        }
        var request = HttpRequestData.Get(Utils.GetIpServer("API") + Path).WithHeader("Token", token).WithHeader("ID", id);
        http.Send(request, reply =>
        {
            if (reply.ConnectionError || reply.Status != Utils.ResponseOk) Toast.Show("Không thể tải dữ liệu", 3, ToastColor.Blue);
            else SetData_2(reply.Body);
        });
    }

    /// <summary>
    /// Needs at least one entry in both kept lists; otherwise the panel is left as it is. SetData_2
    /// differs: it opens the panel even with empty lists.
    /// </summary>
    public void SetData()
    {
        if (data?.DataLevel is not { Count: > 0 } level || data2?.DataGold is not { Count: > 0 } gold) return;
        Rebuild(level, gold);
    }

    public void SetData_2(string text)
    {
        // A body that cannot be decoded leaves the kept lists and the panel unchanged.
        if (!WireJson.TryDecode<RankedResponse>(text, out var byLevel, Log)) return;
        data = byLevel;
        // The same body holds both lists, so it is decoded a second time for the gold one; null
        // here gives an empty gold column.
        data2 = WireJson.Decode<RankedResponseGold>(text, Log);
        Rebuild(data.DataLevel ?? [], data2?.DataGold ?? []);
    }

    private void Rebuild(List<UserInfo> level, List<UserInfo> gold)
    {
        ClearItemRanked();
        InitGoldRanked(gold);
        InitLevelRanked(level);
        ShowRanked();
    }

    public void InitGoldRanked(List<UserInfo> list)
    {
        // Sorts the kept list itself, highest first because b is compared with a: gold 50, 900,
        // 200 becomes 900, 200, 50. Build takes each place from the position, so this must come
        // first. The sort is not stable: equal amounts may swap.
        list.Sort((a, b) => b.Gold.CompareTo(a.Gold));
        Build(list, contentGold);
    }

    public void InitLevelRanked(List<UserInfo> list)
    {
        list.Sort((a, b) => b.Level.CompareTo(a.Level));
        Build(list, contentLevel);
    }

    private void Build(List<UserInfo> list, GameObject? container)
    {
        var template = Game.Resources.LoadTemplate(ItemTemplate);
        if (template is null || container is null) return;
        for (var i = 0; i < list.Count; i++)
        {
            var line = Game.Instantiate(template, container.Transform);
            // The name joins the undecoded NickName and the index from 0, while the place shown
            // starts at 1.
            line.Name = (list[i].NickName ?? "") + i.ToString(CultureInfo.InvariantCulture);
            line.GetComponent<ItemRanked>()?.SetDataItemRanked(list[i], i + 1);
        }
    }

    public void ShowRanked() => HandleAllButtonGame.SetCanvasOn(ranked);

    public void ClearItemRanked()
    {
        foreach (var (container, keep) in new[] { (contentLevel, "ContentLevel"), (contentGold, "ContentGold") })
        {
            if (container is null) continue;
            var t = container.Transform;
            // Goes from the last child down so that a removal cannot shift an index still to be
            // visited. A child bearing the keep name stays.
            for (var i = t.ChildCount - 1; i >= 0; i--)
                if (t.GetChild(i).GameObject is var child && child.Name != keep) Game.Destroy(child);
        }
    }

    /// <summary>The panel's close control: the lines go, the panel hides.</summary>
    public void OnClickClose()
    {
        ClearItemRanked();
        HandleAllButtonGame.SetCanvasOff(ranked);
    }
}
