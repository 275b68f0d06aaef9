/*
 * Builds a barrier for every stall of the quarters that have a barrier parent, then removes those
 * the store lists as opened. Stall positions come from the templates and are relative to a
 * quarter's origin, so one set serves all quarters. While goods are dragged, AddArrowForGoods and
 * AddGoodsCollider each work out the taken stalls afresh and put markers or drop targets on the
 * free ones; the matching Destroy methods clear them. The current place decides which quarter
 * these methods work on, and FindGoodsAndShowinList must have found that quarter's list before
 * QuarterTownGoods places a confirmed lot.
 */
using System.Numerics;
using Town.Client.Core;
using Town.Client.Net;
using Town.Client.Shell;
using Town.Client.Vehicles;
using Town.Engine;

namespace Town.Client.Town;

/// <summary>
/// The controller of the quarters of the game scene: the player's place, the barrier objects of the locked
/// plots, the free stall markers and drop targets while goods are dragged from the cart, the market and
/// supermarket scenery, and the reply that opens a plot.
/// </summary>
public class QuarterTown : Behaviour
{
    public const string GoodsColliderName = "GoodsCollider";
    public const string ArrowGoodsName = "ArrowGoods";
    public const string MarkerTemplate = "Goods/LoadGoods";

    /// <summary>
    /// Indexed by Stall.Index. An array shorter than the stall count leaves the later stalls
    /// without a barrier and without an offset.
    /// </summary>
    public Template[] stallTemplates = [];
    public GameObject? insideCart;
    public GameObject? tetGameSkin;
    public Text? version;
    public GameObject? AllGameMarket;
    public GameObject? AllGameSupperMarket;
    public GameObject? goodsCollider;
    /// <summary>
    /// Stays null until FindGoodsAndShowinList finds a list for the current place;
    /// QuarterTownGoods.AddGoods does nothing while it is null.
    /// </summary>
    public SingleGoods? singleGoods;
    /// <summary>
    /// One entry per stall index, 0 for free and 1 for taken, as of the last AddArrowForGoods call.
    /// </summary>
    public int[] number = new int[Quarter.StallCount];
    public int[] numberCollider = new int[Quarter.StallCount];

    // The stall positions relative to a quarter's origin, read from the templates.
    private Vector2[] _stallPositions = [];

    public static QuarterTown? Instance => Game.CurrentOrNull?.Instances.Get<QuarterTown>();

    /// <summary>Where the player is: "Home", "KP1" .. "KP10", "Market", "SMarket" or "Cafe".</summary>
    public static string CurQuarterTown
    {
        get => Place.CurQuarterTown;
        set => Place.CurQuarterTown = value;
    }

    /// <summary>The place the cart was opened in; the goods placement uses it.</summary>
    public static string CurQuarterTownForCart
    {
        get => Place.CurQuarterTownForCart;
        set => Place.CurQuarterTownForCart = value;
    }

    /// <summary>
    /// Looked up through the current game on each access, so the static properties above hold no
    /// state of their own and separate games keep separate places.
    /// </summary>
    private static QuarterTownPlace Place => Game.Current.Values.Get<QuarterTownPlace>();

    protected override void Awake()
    {
        // Only the registered controller goes on. A second one would otherwise reset the player's
        // place and build another set of barriers; Start and OnDestroy make the same check.
        if (Game.Instances.Register(this) != this) return;
        CurQuarterTown = Utils.Home;
        DataCenter.Instance.DestroyBarrier = DestroyBarrier;
        AddBarrierWithData();
        Game.Services.App.KeepScreenAwake = true;
    }

    protected override void Start()
    {
        if (Instance != this) return;
        // The sound manager of the scene may wake after this controller, so the music starts here.
        TouchSound.Instance?.PlayBGSound();
        WebSocketMain.Instance.Channel.On<OpenPlanRespone>("UserOpenBarrier", HandleEventSocketOfQuarter, this);
        if (DataCenter.Instance.DataConfig?.Tet == true) tetGameSkin?.SetActive(true);
        if (version is not null) version.Value = Game.Services.App.Version;
    }

    protected override void OnDestroy()
    {
        if (Instance != this) return;
        Game.Instances.Unregister(this);
        var store = Game.Instances.Get<DataCenter>();
        // Delegates compare by target and method, so this clears the store's callback only while
        // it still points to this controller.
        if (store is not null && store.DestroyBarrier == DestroyBarrier) store.DestroyBarrier = null;
    }

    // ----- barriers

    public void AddBarrierWithData()
    {
        ReadStallPositions();
        foreach (var quarter in Quarter.All)
        {
            if (quarter.BarrierParent is null || Game.FindIncludingInactive(quarter.BarrierParent) is not { } parent) continue;
            foreach (var stall in quarter.Stalls)
            {
                // Leaving the loop relies on the stalls coming in ascending index order: with 4
                // templates, indexes 0 to 3 get a barrier and the rest get none.
                if (stall.Index >= stallTemplates.Length) break;
                // The copy's name is how DestroyBarrier and TakenPositions recognise it later, so
                // it must remain the stall's BarrierName.
                var copy = Game.Instantiate(stallTemplates[stall.Index], parent.Transform);
                copy.Name = stall.BarrierName;
                copy.Transform.Position = new Vector3(quarter.Origin + _stallPositions[stall.Index], -1);
            }
        }
        // Barriers are made for open and closed plots alike, so the opened ones have to be taken
        // away before the scene is used.
        DestroyBarrier();
    }

    /// <summary>
    /// Can run repeatedly: a barrier already removed is simply not found by name, and plots not
    /// marked as opened are left alone.
    /// </summary>
    public void DestroyBarrier()
    {
        foreach (var town in DataCenter.Instance.QuartersGameData.ListTown ?? [])
        {
            var quarter = Quarter.Of(town?.Quarter);
            if (quarter?.BarrierParent is null || town?.Barriers is null) continue;
            var parent = Game.FindIncludingInactive(quarter.BarrierParent);
            if (parent is null) continue;
            foreach (var barrier in town.Barriers)
            {
                if (barrier is null || !barrier.IsOpened || quarter.StallAt(barrier.Position) is not { } stall) continue;
                // The objects are copied to a list first, so destroying some of them cannot
                // disturb the walk through the hierarchy.
                foreach (var t in HandleAllButtonGame.SelfAndDescendants(parent.Transform).ToList())
                    if (t.GameObject.Name == stall.BarrierName) Game.Destroy(t.GameObject);
            }
        }
    }

    // ----- free stall positions while goods come from the cart

    public void AddArrowForGoods()
    {
        // Computed before the holder and template are checked, so the field is refreshed even when
        // no marker can be drawn.
        number = TakenPositions();
        var holder = Game.FindIncludingInactive(ArrowGoodsName);
        var template = Game.Resources.LoadTemplate(MarkerTemplate);
        if (holder is null || template is null) return;
        var origin = CurrentOrigin();
        for (var i = 0; i < Quarter.StallCount; i++)
        {
            if (number[i] != 0) continue;
            var marker = Game.Instantiate(template, holder.Transform);
            marker.Transform.Position = new Vector3(origin + StallOffset(i) - new Vector2(0, 0.2f), 0);
        }
    }

    public void DestroyArrowForGoods()
    {
        var holder = Game.FindIncludingInactive(ArrowGoodsName);
        if (holder is null) return;
        // The holder itself is spared, because the next AddArrowForGoods looks it up by name to
        // hang new markers under it.
        foreach (var t in HandleAllButtonGame.SelfAndDescendants(holder.Transform).ToList())
            if (t.GameObject != holder) Game.Destroy(t.GameObject);
    }

    public void AddGoodsCollider()
    {
        numberCollider = TakenPositions();
        if (goodsCollider is null) return;
        var origin = CurrentOrigin();
        // Away from the quarters the targets stand around the origin, as the first quarter's do.
        foreach (var stall in (Quarter.Of(CurQuarterTown) ?? Quarter.All[0]).Stalls)
        {
            // Only free stalls get a target, which keeps goods from being dropped on a closed plot
            // or on another lot.
            if (numberCollider[stall.Index] != 0) continue;
            var template = Game.Resources.LoadTemplate(stall.DropTargetTemplate);
            if (template is null) continue;
            var target = Game.Instantiate(template, goodsCollider.Transform);
            // QuarterTownGoods finds the target by this name and destroys it once the server has
            // confirmed the placement.
            target.Name = stall.DropTargetName;
            target.Transform.Position = new Vector3(origin + StallOffset(stall.Index) - new Vector2(0, 0.2f), -1);
        }
    }

    public void DestroyGoodsCollider()
    {
        if (goodsCollider is null) return;
        // The parent is spared by its name, not by reference, so the object in goodsCollider must
        // be called GoodsColliderName or it would be destroyed with its targets.
        foreach (var t in HandleAllButtonGame.SelfAndDescendants(goodsCollider.Transform).ToList())
            if (t.GameObject.Name != GoodsColliderName) Game.Destroy(t.GameObject);
    }

    /// <summary>1 for each stall position of the current quarter that a closed barrier or goods takes.</summary>
    private int[] TakenPositions()
    {
        var taken = new int[Quarter.StallCount];
        var quarter = Quarter.Of(CurQuarterTown);
        // Outside the quarters nothing is taken, so all entries stay 0.
        if (quarter is null) return taken;
        var barrierParent = quarter.BarrierParent is null ? null : Game.FindIncludingInactive(quarter.BarrierParent);
        if (barrierParent is not null)
            foreach (var t in HandleAllButtonGame.SelfAndDescendants(barrierParent.Transform))
            {
                var p = Stall.PositionOfBarrier(t.GameObject.Name);
                // Positions in barrier names count from 1 and the array from 0: a barrier for
                // position 3 sets taken[2]. Objects already destroyed but still met in the
                // hierarchy are skipped, so a plot just opened counts as free.
                if (p > 0 && t.GameObject != barrierParent && !t.GameObject.IsDestroyed) taken[p - 1] = 1;
            }
        var goodsParent = Game.FindIncludingInactive(quarter.GoodsParent);
        var lists = DataCenter.Instance.QuartersGameData.ListGoods;
        // The goods lists are matched to quarters by index here, so their order has to follow
        // Quarter.Index.
        var goods = lists is not null && quarter.Index < lists.Count ? lists[quarter.Index]?.Goods : null;
        // A lot takes its stall only if it is in the store's list and an object bearing its id
        // stands under the goods parent. The object shows that the lot is in the scene, the record
        // tells its position.
        if (goodsParent is not null && goods is not null)
            foreach (var t in HandleAllButtonGame.SelfAndDescendants(goodsParent.Transform))
                foreach (var g in goods)
                    if (g is not null && !string.IsNullOrEmpty(g.ID) && t.GameObject.Name == g.ID && quarter.StallAt(g.Position) is { } stall)
                        taken[stall.Index] = 1;
        return taken;
    }

    private Vector2 CurrentOrigin() => Quarter.Of(CurQuarterTown)?.Origin ?? Vector2.Zero;

    /// <summary>Where the stall stands relative to its quarter's centre, or null when the scene gave no template for it.</summary>
    public Vector2? StallOffset(Stall stall) =>
        stall.Index < stallTemplates.Length && stallTemplates[stall.Index] is not null ? StallOffset(stall.Index) : null;

    /// <summary>
    /// An index outside the templates gives the quarter's centre instead of an exception.
    /// </summary>
    private Vector2 StallOffset(int index)
    {
        // Positions are read again only when the number of templates has changed, for instance
        // when they were assigned after the last reading.
        if (_stallPositions.Length != stallTemplates.Length) ReadStallPositions();
        return index >= 0 && index < _stallPositions.Length ? _stallPositions[index] : Vector2.Zero;
    }

    private void ReadStallPositions()
    {
        _stallPositions = new Vector2[stallTemplates.Length];
        // An empty slot is stored as zero instead of being skipped, so positions and templates
        // keep the same indexes.
        for (var i = 0; i < stallTemplates.Length; i++)
            _stallPositions[i] = stallTemplates[i] is null ? Vector2.Zero : TemplatePosition(stallTemplates[i]);
    }

    // A template's own position is where its copies stand relative to the quarter's origin.
    private static Vector2 TemplatePosition(Template template)
    {
        // A missing position, a value that is not an array, or fewer than two numbers gives zero.
        // Further numbers are ignored: [1.5, -2, 7] becomes (1.5, -2).
        if (template.Root.Transform is not { } transform || !transform.TryGetProperty("position", out var p)
            || p.ValueKind != System.Text.Json.JsonValueKind.Array || p.GetArrayLength() < 2)
            return Vector2.Zero;
        return new Vector2(p[0].GetSingle(), p[1].GetSingle());
    }

    // ----- goods of the quarter entered from home

    public void FindGoodsAndShowinList()
    {
        var place = CurQuarterTown;
        // Matched by the quarter's name, not by index, so a place such as "Home" with no list of
        // its own sets singleGoods to null and the loop below shows nothing.
        singleGoods = DataCenter.Instance.QuartersGameData.ListGoods?.FirstOrDefault(g => g is not null && g.Quarter == place);
        foreach (var goods in singleGoods?.Goods ?? [])
            if (goods?.ID is { } id) ShowGoods(id);
    }

    public void ShowGoods(string name)
    {
        // The search has to include inactive objects, since the goods being switched on may sit
        // under a parent that is itself hidden.
        var parent = Game.FindIncludingInactive(UtilsMarket.Goods);
        if (parent is null) return;
        foreach (var t in HandleAllButtonGame.SelfAndDescendants(parent.Transform))
            if (t.GameObject.Name == name) t.GameObject.SetActive(true);
    }

    public void DestroyObjectWithName(string name) => Game.Destroy(Game.FindIncludingInactive(name));

    // ----- panels and scenery

    public void ShowInsideCart()
    {
        HandleAllButtonGame.SetCanvasOn(insideCart);
    }

    public void HideInsideCart()
    {
        HandleAllButtonGame.SetCanvasOff(insideCart);
    }

    public void SetDMMarketActive() => AllGameMarket?.SetActive(true);

    public void SetDMMarketInactive() => AllGameMarket?.SetActive(false);

    public void SetSupperMarketActive() => AllGameSupperMarket?.SetActive(true);

    public void SetSupperMarketInactive() => AllGameSupperMarket?.SetActive(false);

    public void DestroyMoto()
    {
        var ride = Game.Values.Get<MotoRide>();
        Game.Destroy(ride.Moto);
        // The shared ride record is cleared as well, so that its other readers do not keep a
        // reference to the destroyed object.
        ride.Moto = null;
    }

    // ----- replies

    /// <summary>The plot-opening reply, on the main thread.</summary>
    public void HandleEventSocketOfQuarter(OpenPlanRespone reply)
    {
        // The store takes in the opened plot first, then the panel closes and the gold is
        // requested from the server instead of being worked out here.
        DataCenter.Instance.ChangeDataListTownWhenPlanOpen(reply.data);
        HandleAllButtonGame.Instance?.OnClickBtnClosePanelOpen();
        HandleSendDataWS.SendUpdateYellowGold();
    }
}
