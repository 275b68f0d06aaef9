using Microsoft.Extensions.Logging;
using Town.Client.Net;
using Town.Client.Platform;
using Town.Client.Shell;
using Town.Engine;

namespace Town.Client.Social;

/// <summary>
/// The rewarded advert: loads one from the program's advert service, shows it when the player chooses to
/// watch, and asks the server for the reward when the service says it was earned. The server decides the
/// amount and guards against rewards claimed too often. Without an advert service it does nothing.
/// </summary>
public class AdsGoogle : Behaviour
{
    public const string FailedToShowToast = "Quảng cáo bị lỗi";
    public const string ClosedToast = "Hãy cố gắng xem hết quảng cáo nhé bạn";
    public const string EarnedToast = "Cảm ơn bạn đã xem quảng cáo, kiểm tra tiền nhé nếu không có thì bạn quá nhọ";

    /// <summary>The advert unit of this program (set in the scene, a value of the build).</summary>
    public string adUnitId = "";

    /// <summary>The advert unit of phones of the other kind; kept with the build's values, unused here.</summary>
    public string adUnitIdiOS = "";

    [NotCopied] public IRewardedAd? rewardedAd;
    public bool isLoaded;

    [NotCopied] private ILogger? _log;

    public static AdsGoogle? Instance => Game.CurrentOrNull?.Instances.Get<AdsGoogle>();

    /// <summary>The program has an advert service, so adverts (and the character who brings them) exist.</summary>
    public bool HasService => Service is not null;

    private IRewardedAdService? Service => Game.Instances.Get<IRewardedAdService>();

    private ILogger Log => _log ??= ApiLog.For<AdsGoogle>(Game);

    protected override void Awake() => Game.Instances.Register(this);

    protected override void Start() => LoadRewardedVideo();

    protected override void OnDestroy()
    {
        Disconnect();
        if (Game.Instances.Get<AdsGoogle>() == this) Game.Instances.Unregister(this);
    }

    /// <summary>Makes a new advert of this program's unit and loads it.</summary>
    public void LoadRewardedVideo()
    {
        if (Service is not { } service) return;
        Disconnect();
        var ad = service.Create(adUnitId);
        ad.Loaded += HandleAdsLoaded;
        ad.FailedToLoad += HandleRewardedAdFailedToLoad;
        ad.FailedToShow += HandleRewardedAdFailedToShow;
        ad.EarnedReward += HandleUserEarnedReward;
        ad.Closed += HandleRewardedAdClosed;
        rewardedAd = ad;
        ad.Load();
    }

    /// <summary>The watch button: plays the advert when one is ready. True when it was shown.</summary>
    public bool UserChoseToWatchAd()
    {
        if (rewardedAd is not { IsLoaded: true } ad || !isLoaded) return false;
        ad.Show();
        return true;
    }

    public void HandleAdsLoaded() => isLoaded = true;

    public void HandleRewardedAdFailedToLoad(string reason)
    {
        Log.LogInformation("The advert did not load: {Reason}", reason);
        isLoaded = false;
    }

    public void HandleRewardedAdFailedToShow(string reason)
    {
        Log.LogInformation("The advert could not be shown: {Reason}", reason);
        Toast.Show(FailedToShowToast, 2, ToastColor.Blue);
        isLoaded = false;
    }

    public void HandleRewardedAdClosed()
    {
        isLoaded = false;
        Toast.Show(ClosedToast, 2, ToastColor.Blue);
    }

    public void HandleUserEarnedReward()
    {
        isLoaded = false;
        Toast.Show(EarnedToast, 3, ToastColor.Blue);
        HandleSendDataWS.SendAddGoldAds();
    }

    // An advert that is replaced or outlived by its screen reports nothing more.
    private void Disconnect()
    {
        if (rewardedAd is not { } ad) return;
        ad.Loaded -= HandleAdsLoaded;
        ad.FailedToLoad -= HandleRewardedAdFailedToLoad;
        ad.FailedToShow -= HandleRewardedAdFailedToShow;
        ad.EarnedReward -= HandleUserEarnedReward;
        ad.Closed -= HandleRewardedAdClosed;
        rewardedAd = null;
    }
}
