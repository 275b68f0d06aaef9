using System.Collections;
using System.Numerics;
using Microsoft.Extensions.Logging;
using Town.Client.Core;
using Town.Client.Net;
using Town.Client.Shell;
using Town.Client.Town;
using Town.Engine;

namespace Town.Client.GoodsTrade;

/// <summary>
/// The selling countdown of one goods on a stall. The rest starts from the server's stamps (or the full time
/// for a lot just placed) and is counted down here once a second; at zero the goods shows itself ready and a
/// tap on it sends the harvest, once. A customer walks up to the stall and waits there while it sells.
/// </summary>
public class CountdownTimerOfGoods : Behaviour, ITapHandler
{
    public const string TraderTemplate = "Trader/Boy/Trader1";
    public const string CountdownTemplate = "Goods/StallCountdown";

    // One marker slot over the stall's own counter, the same in world units for every goods scale: the
    // countdown while selling, the star once ready. The touch box covers the goods and that slot and stays
    // inside the stall's own cell, so a touch on a marker reaches its own stall only.
    public static readonly Vector2 MarkerOffset = new(0, 0.7f);
    public const float BadgeSize = 0.6f;
    public const float CountdownScale = 0.009f;
    public static readonly Vector2 TouchBoxOffset = new(0, 0.2f);
    public static readonly Vector2 TouchBoxSize = new(2.4f, 1.6f);
    private static readonly Vector3 s_traderScaleBoost = new(1.4f, 1.4f, 1);

    public BaseGoods? baseGoods;
    public double CurrentResttime;
    public bool IsFirstAddGoods;
    public GameObject? Trader1;
    public Rigidbody2D? rigidTrader1;
    public Animator? animTrader1;
    public GameObject? DetailGoods;
    public float timeOfSpawnAnim;
    public int spawnAnim;
    public bool IsEndMoveTrader;
    public int baseSort = 200;
    public bool isStarted;
    public DateTime pauseDateTime;
    public Text? TimeGoodsText;
    public bool isHarvested = true;
    public string? Quater;
    public int GoodsPosition;
    public Vector3 Position;

    private float _traderStopX;

    [NotCopied] private GameObject? _countdown;
    [NotCopied] private Text? _countdownText;

    [NotCopied] private ILogger? _log;

    private ILogger Log => _log ??= ApiLog.For<CountdownTimerOfGoods>(Game);

    protected override void Start()
    {
        Game.Services.App.RunInBackground = true;
        isStarted = true;
        timeOfSpawnAnim = 15;
        spawnAnim = 0;
        if (baseGoods is not null)
        {
            CurrentResttime = GoodsTime.RestSeconds(baseGoods, IsFirstAddGoods);
            if (!IsFirstAddGoods && !GoodsTime.HasReadableStamps(baseGoods))
                Log.LogWarning("Goods {Id}: unreadable stamps, counting the full time", baseGoods.ID);
            StartRoutine(CountDown());
            SpawnTrader();
        }
        if (DetailGoods is { ActiveInHierarchy: true }) TimeGoodsText = FindVisibleText(DetailGoods, "TimeText");
        SetSortingOrder(GameObject, CustomerPath.GoodsSortOrder(baseSort, GoodsPosition));
        FitMarkers();
    }

    /// <summary>The countdown over the stall while selling; null once ready or when the template is missing.</summary>
    public GameObject? Countdown => _countdown is { IsDestroyed: false } ? _countdown : null;

    private void FitMarkers()
    {
        var scale = Transform.LocalScale;
        var sx = scale.X == 0 ? 1 : scale.X;
        var sy = scale.Y == 0 ? 1 : scale.Y;
        var slot = new Vector3(MarkerOffset.X / sx, MarkerOffset.Y / sy, 0);
        if (GetComponent<BoxCollider2D>() is { } box)
        {
            box.Offset = new Vector2(TouchBoxOffset.X / sx, TouchBoxOffset.Y / sy);
            box.Size = new Vector2(TouchBoxSize.X / sx, TouchBoxSize.Y / sy);
        }
        if (Transform.Find("HarvestBadge") is { } badge)
        {
            badge.LocalPosition = slot;
            badge.LocalScale = new Vector3(BadgeSize / sx, BadgeSize / sy, 1);
        }
        if (baseGoods is null || baseGoods.IsHarvest || Game.Resources.LoadTemplate(CountdownTemplate) is not { } template) return;
        _countdown = Game.Instantiate(template, Transform);
        _countdown.Transform.LocalPosition = slot;
        _countdown.Transform.LocalScale = new Vector3(CountdownScale / sx, CountdownScale / sy, 1);
        _countdownText = _countdown.Transform.FindDeep("CountdownText")?.GameObject.GetComponent<Text>();
        ShowCountdown();
    }

    private void ShowCountdown()
    {
        if (_countdownText is not null) _countdownText.Value = GoodsTime.Format(Math.Max(0, CurrentResttime));
    }

    private IEnumerator CountDown()
    {
        while (CurrentResttime > 0)
        {
            CurrentResttime -= 1;
            yield return Wait.Seconds(1);
        }
    }

    protected override void FixedUpdate()
    {
        if (Trader1 is { IsDestroyed: false } && !IsEndMoveTrader && Trader1.Transform.Position.X < _traderStopX)
        {
            if (rigidTrader1 is not null) rigidTrader1.Velocity = Vector2.Zero;
            IsEndMoveTrader = true;
            animTrader1?.SetBool("movechange", true);
        }
        if (baseGoods is null || baseGoods.IsHarvest) return;
        if (DetailGoods is { ActiveInHierarchy: true } && TimeGoodsText is not null)
            TimeGoodsText.Value = GoodsTime.Format(CurrentResttime);
        ShowCountdown();
        if (CurrentResttime <= 0)
        {
            if (Countdown is { } plate) Destroy(plate);
            baseGoods.IsHarvest = true;
            GetComponent<Animator>()?.SetBool("IsHarvest", true);
            if (Trader1 is { IsDestroyed: false }) animTrader1?.SetBool("end", true);
        }
    }

    protected override void Update()
    {
        timeOfSpawnAnim -= Time.DeltaTime;
        if (timeOfSpawnAnim <= 0 && animTrader1 is not null && Trader1 is { IsDestroyed: false })
        {
            var next = spawnAnim == 1;
            animTrader1.SetBool("action2", !next);
            animTrader1.SetBool("action1", next);
            spawnAnim = next ? 0 : 1;
            timeOfSpawnAnim = Game.Random.Next(30, 80);
        }
    }

    /// <summary>A tap on this goods: harvest it when it is ready, otherwise show or hide its detail panel.</summary>
    public void OnTap(WorldTap tap)
    {
        var place = Game.Values.Get<QuarterTownPlace>().CurQuarterTown;
        var goods = StallGoodsStore.Find(DataCenter.Instance, place, Name);
        if (goods is null) return;
        if (goods.IsHarvest && isHarvested)
        {
            Destroy(GetComponent<BoxCollider2D>());
            HandleSendDataWS.SendHarvestGoods(goods.ID ?? "", goods.Kind?.Kind ?? "", GoodsPosition);
            isHarvested = false;
        }
        else
        {
            ToggleDetail(goods);
        }
    }

    protected override void OnApplicationPause(bool paused)
    {
        if (!isStarted) return;
        if (paused) pauseDateTime = Game.Clock.WallNow;
        else CurrentResttime -= (Game.Clock.WallNow - pauseDateTime).TotalSeconds;
    }

    private void ToggleDetail(BaseGoods goods)
    {
        if (DetailGoods is null) return;
        DetailGoods.SetActive(!DetailGoods.ActiveSelf);
        if (!DetailGoods.ActiveInHierarchy) return;
        // A panel that starts hidden has its time text looked up on first showing.
        TimeGoodsText ??= FindVisibleText(DetailGoods, "TimeText");
        if (TimeGoodsText is not null) TimeGoodsText.Value = GoodsTime.Format(CurrentResttime);
        var gold = FindVisibleText(DetailGoods, "GoldText");
        var experience = FindVisibleText(DetailGoods, "ExperenceText");
        if (gold is null || experience is null) return;
        gold.Value = GoodsNumberFormat.Detail(goods.Income);
        experience.Value = GoodsNumberFormat.Detail(goods.Kind?.Experience ?? 0);
    }

    private void SpawnTrader()
    {
        var spawn = CustomerPath.SpawnPoint(Quater, GoodsPosition);
        if (spawn is null) return;
        var template = Game.Resources.LoadTemplate(TraderTemplate);
        if (template is null)
        {
            Log.LogWarning("Customer template {Template} missing", TraderTemplate);
            return;
        }
        Trader1 = Game.Instantiate(template, spawn.Value, Quaternion.Identity);
        Trader1.Transform.LocalScale += s_traderScaleBoost;
        SetSortingOrder(Trader1, baseSort + CustomerPath.SortOffset(GoodsPosition));
        rigidTrader1 = Trader1.GetComponent<Rigidbody2D>();
        animTrader1 = Trader1.GetComponentInChildren<Animator>(includeInactive: true);
        if (rigidTrader1 is not null) rigidTrader1.Velocity = new Vector2(CustomerPath.Velocity(GoodsPosition), 0);
        _traderStopX = CustomerPath.StopX(Quater, GoodsPosition);
    }

    /// <summary>The stop x of the customer's walk.</summary>
    public float TraderStopX => _traderStopX;

    // A figure of several pictures keeps its order in a sorting group; a single picture has it on its renderer.
    private static void SetSortingOrder(GameObject target, int order)
    {
        if (target.GetComponent<SortingGroup>() is { } group) group.SortingOrder = order;
        else if (target.GetComponent<SpriteRenderer>() is { } renderer) renderer.SortingOrder = order;
    }

    private static Text? FindVisibleText(GameObject root, string name)
    {
        foreach (var text in root.GetComponentsInChildren<Text>())
            if (text.GameObject.Name == name) return text;
        return null;
    }
}
