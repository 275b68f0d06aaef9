/*
 * Listens for EventSpinGame on the event socket and turns the record into a scrolling notice.
 * ShowNotify activates the strip, then hands ScrollText the sentence that GetTextContentNotify
 * builds from the prize number and the winner's name.
 */
using System.Globalization;
using System.Text;
using Microsoft.Extensions.Logging;
using Town.Client.Core;
using Town.Client.Net;
using Town.Client.Shell;
using Town.Engine;

namespace Town.Client.Social;

/// <summary>The winners' strip: a big wheel win of anyone scrolls across the screen once.</summary>
public class Notication : Behaviour
{
    public const string NoticeFormat = "Chúc mừng bạn {0} đã quay trúng {1} trong vòng quay may man";

    /// <summary>The strip, carrying its <see cref="ScrollText"/>.</summary>
    public GameObject? notify;

    [NotCopied] private ILogger? _log;

    private ILogger Log => _log ??= ApiLog.For<Notication>(Game);

    protected override void Start() =>
        WebsocketEvent.Instance.Channel.On<SpinGameNotiModel>("EventSpinGame", ShowNotify, this);

    public void ShowNotify(SpinGameNotiModel record)
    {
        if (notify is null) return;
        notify.SetActive(true);
        notify.GetComponent<ScrollText>()?.StartAni(GetTextContentNotify(record.eventSpin, record.name ?? ""));
    }

    /// <summary>
    /// Gives an empty string for a number outside 1 to 16 and for a prize without a notice text,
    /// such as 3. Prize 1 puts "100k vàng" after the winner's name, which is decoded from hex
    /// UTF-16.
    /// </summary>
    public string GetTextContentNotify(int prize, string hexName)
    {
        Log.LogDebug("type{Prize}", prize);
        var notice = WheelPrize.Of(prize)?.Notice ?? "";
        if (notice.Length == 0) return "";
        return string.Format(CultureInfo.InvariantCulture, NoticeFormat, Utils.ConvertHexToString(hexName, Encoding.Unicode), notice);
    }
}
