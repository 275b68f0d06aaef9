using System.Numerics;
using Microsoft.Extensions.Logging;
using Town.Client.Core;
using Town.Client.Net;
using Town.Client.Shell;
using Town.Engine;

namespace Town.Client.Social;

/// <summary>
/// The advert character: when an advert is ready it walks in from the right, stops just inside the home
/// street and now and then says a line; a tap on it opens the advert panel. Closing the panel sends it
/// away until its next visit. With no advert service it never comes.
/// </summary>
public class AdsRandomGG : Behaviour
{
    public const string CharacterTemplate = "Characters/Ads/AdChar";
    public const string CharacterName = "AdChar";
    public const string LinesPath = "Json/ads.json";
    public const float StopX = -26f;
    public const float FirstVisit = 30f;
    public const float RetryWait = 60f;
    public const float BubbleSeconds = 8f;
    public const string ArrivedLog = "Advert character arrives";

    public GameObject? panelAds;
    public Button? btnWatch;
    public Button? btnClose;

    [NotCopied] public GameObject? adsChar;
    [NotCopied] public GameObject? canvas;
    [NotCopied] public Rigidbody2D? rigidAds;
    [NotCopied] public Animator? animAds;
    public int baseSort = 200;
    public bool isEndMoveTrader;
    public float timeOfSpawnAds = FirstVisit;
    public float timeOfSpawnChat;
    [NotCopied] public List<Item> Items = [];

    [NotCopied] private ILogger? _log;

    public static AdsRandomGG? Instance => Game.CurrentOrNull?.Instances.Get<AdsRandomGG>();

    private ILogger Log => _log ??= ApiLog.For<AdsRandomGG>(Game);

    protected override void Awake()
    {
        Game.Instances.Register(this);
        // The engine's tap dispatch already leaves out taps made while a panel covers the scene.
        Game.Taps.Route(CharacterName, tap => { if (adsChar is not null && tap.Collider.GameObject == adsChar) ShowPanelAds(); }, this);
    }

    protected override void Start()
    {
        timeOfSpawnChat = 16;
        LoadItem(LinesPath);
        btnWatch?.OnClick.AddListener(OnClickBtnWatch);
        btnClose?.OnClick.AddListener(ClosePanelAds);
    }

    protected override void OnDestroy()
    {
        if (Game.Instances.Get<AdsRandomGG>() == this) Game.Instances.Unregister(this);
    }

    public void LoadItem(string path) => Items.AddRange(ChatLines.Load(Game, path));

    public string? LoadJson(string path) => ChatLines.LoadJson(Game, path);

    protected override void Update()
    {
        var dt = Time.DeltaTime;
        timeOfSpawnAds -= dt;
        timeOfSpawnChat -= dt;
        if (timeOfSpawnAds <= 0 && adsChar is null && AdsGoogle.Instance is { HasService: true } ads)
        {
            if (ads.isLoaded) SubInitAds(CharacterTemplate, 0, 1.9f, 0, 1, 1, 0);
            else
            {
                Log.LogDebug("Call inside");
                timeOfSpawnAds = RetryWait;
                ads.LoadRewardedVideo();
            }
        }
        if (timeOfSpawnChat <= 0 && Items.Count > 0 && adsChar is not null && canvas is not null && adsChar.Transform.Position.X < StopX)
            Talk();
    }

    protected override void FixedUpdate()
    {
        if (adsChar is null || isEndMoveTrader || adsChar.Transform.Position.X >= StopX) return;
        isEndMoveTrader = true;
        if (rigidAds is not null) rigidAds.Velocity = Vector2.Zero;
        animAds?.SetBool("movechange", true);
        animAds?.SetBool("action2", true);
        animAds?.SetBool("action1", false);
    }

    /// <summary>Brings the character in from the template at <paramref name="path"/>, walking left.</summary>
    public void SubInitAds(string path, float x, float y, float z, float scaleX, float scaleY, float scaleZ)
    {
        var template = Game.Resources.LoadTemplate(path);
        if (template is null)
        {
            Log.LogWarning("No advert character at {Path}", path);
            return;
        }
        var character = Game.Instantiate(template, new Vector3(x, y, z), Quaternion.Identity);
        character.Transform.LocalScale += new Vector3(scaleX, scaleY, scaleZ);
        if (character.GetComponent<SortingGroup>() is { } group) group.SortingOrder = baseSort - 100;
        canvas = character.Transform.Find("Canvas")?.GameObject;
        rigidAds = character.GetComponent<Rigidbody2D>();
        if (rigidAds is not null)
        {
            rigidAds.BodyType = RigidbodyType2D.Kinematic;
            rigidAds.Velocity = new Vector2(-1, 0);
        }
        animAds = character.GetComponentInChildren<Animator>();
        adsChar = character;
        Log.LogInformation(ArrivedLog);
    }

    /// <summary>Sends the character away and plans its next visit in 120 to 239 seconds.</summary>
    public void DestroyAds()
    {
        if (adsChar is not null) Game.Destroy(adsChar);
        adsChar = null;
        canvas = null;
        rigidAds = null;
        animAds = null;
        isEndMoveTrader = false;
        timeOfSpawnAds = Game.Random.Next(120, 240);
    }

    public void ShowPanelAds() => HandleAllButtonGame.SetCanvasOn(panelAds);

    /// <summary>The panel's close path: the character goes and the scene is free again.</summary>
    public void ClosePanelAds()
    {
        DestroyAds();
        HandleAllButtonGame.SetCanvasOff(panelAds);
    }

    // The advert plays over the panel; the panel and the character have done their part once it starts.
    private void OnClickBtnWatch()
    {
        if (AdsGoogle.Instance?.UserChoseToWatchAd() == true) ClosePanelAds();
    }

    private void Talk()
    {
        if (adsChar?.GetComponent<CountDownHideChat>() is { } bubble && ChatLines.PickIndex(Game.Random, Items.Count) is { } index)
            bubble.ShowChat(Items[index].text ?? "", BubbleSeconds);
        timeOfSpawnChat = Game.Random.Next(12, 30);
    }
}
