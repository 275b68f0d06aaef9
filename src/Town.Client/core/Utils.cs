using System.Globalization;
using System.Text;
using Town.Engine;

namespace Town.Client.Core;

/// <summary>The endpoint table, hex text, random keys, and the names and codes the whole game shares.</summary>
public static class Utils
{
    public const string Home = "Home";
    public const string Market = "Market";
    public const string SMarket = "SMarket";
    public const string Cafe = "Cafe";

    public const string KP1 = "KP1";
    public const string KP2 = "KP2";
    public const string KP3 = "KP3";
    public const string KP4 = "KP4";
    public const string KP5 = "KP5";
    public const string KP6 = "KP6";
    public const string KP7 = "KP7";
    public const string KP8 = "KP8";
    public const string KP9 = "KP9";
    public const string KP10 = "KP10";

    /// <summary>The ten quarters in town order.</summary>
    public static IReadOnlyList<string> Quarters { get; } = Quarter.All.Select(q => q.Key).ToArray();

    /// <summary>Horizontal offset of the player's character from a quarter's centre.</summary>
    public const float CharaterPosition = -7.5f;

    public const int RSpeakerPlay = 2000;
    public const int RSpeakerStop = 2001;
    public const int LSpeakerPlay = 2003;
    public const int LSpeakerStop = 2004;

    /// <summary>The only HTTP status the client accepts.</summary>
    public const int ResponseOk = 200;

    public const int LoginSuccess = 2;
    public const int LoginFailure = 3;
    public const int GetBarriersSuccess = 1004;
    public const int GetGoodsSuccess = 1006;
    public const int GetUserInfoSuccess = 1010;
    public const int GetBaseGoodsArraySuccess = 1012;
    public const int GetItemCartUserSuccess = 1015;
    public const int GetInventorySuccess = 1017;
    public const int GetGameLevelSuccess = 1019;
    public const int GetBaseGameLevelSuccess = 1021;
    public const int GetConfig = 1022;
    public const int FailAPI = 1100;

    private static readonly GameRandom s_unseeded = new();

    private const string KeyAlphabet = "abcdefghijklmnopqrstuvwxyzABCDEFGHIJKLMNOPQRSTUVWXYZ1234567890";

    /// <summary>The endpoint named <paramref name="name"/> (case-sensitive) on the current game's server; empty text for another name.</summary>
    public static string GetIpServer(string? name) =>
        GetIpServer(name, Game.CurrentOrNull?.Values.Get<EndpointSettings>() ?? new EndpointSettings());

    /// <summary>The endpoint named <paramref name="name"/> on the server of <paramref name="settings"/>; empty without a host.</summary>
    public static string GetIpServer(string? name, EndpointSettings settings)
    {
        ArgumentNullException.ThrowIfNull(settings);
        var host = settings.Host;
        if (string.IsNullOrWhiteSpace(host)) return "";
        // Beyond loopback the server serves its sockets over TLS, so a remote host is reached with wss.
        var ws = settings.UsesSocketTls(host) ? "wss" : "ws";
        return name switch
        {
            "API" => Format("https://{0}:{1}", host, settings.ApiPort, EndpointSettings.StandardApiPort),
            "WsMain" => Format(ws + "://{0}:{1}/game", host, settings.GamePort, EndpointSettings.StandardGamePort),
            "WsEvent" => Format(ws + "://{0}:{1}/event", host, settings.GamePort, EndpointSettings.StandardGamePort),
            "WsCasino" => Format(ws + "://{0}:{1}/ws", host, settings.CasinoPort, EndpointSettings.StandardCasinoPort),
            "WsCafe" => Format(ws + "://{0}:{1}/", host, settings.CafePort, EndpointSettings.StandardCafePort),
            "AudioRadio" => Format("http://{0}:{1}/stream", host, settings.RadioPort, EndpointSettings.StandardRadioPort),
            "AudioRadioRoom5" => Format("http://{0}:{1}/stream", host, settings.Radio5Port, EndpointSettings.StandardRadio5Port),
            _ => "",
        };
    }

    /// <summary>The bytes of <paramref name="input"/> in <paramref name="encoding"/> (UTF-16 little-endian when not given) as upper-case hex pairs.</summary>
    public static string ConvertStringToHex(string? input, Encoding? encoding = null)
    {
        if (string.IsNullOrEmpty(input)) return "";
        return Convert.ToHexString((encoding ?? Encoding.Unicode).GetBytes(input));
    }

    /// <summary>
    /// Reads hex pairs (either case) back into text; a trailing odd digit is ignored. Text with a character
    /// that is not a hex digit gives empty text; <see cref="TryConvertHexToString"/> tells it apart.
    /// </summary>
    public static string ConvertHexToString(string? hexInput, Encoding? encoding = null) =>
        TryConvertHexToString(hexInput, out var text, encoding) ? text : "";

    /// <summary>False, with empty text, when <paramref name="hexInput"/> holds a character that is not a hex digit.</summary>
    public static bool TryConvertHexToString(string? hexInput, out string text, Encoding? encoding = null)
    {
        text = "";
        if (string.IsNullOrEmpty(hexInput)) return true;
        var bytes = new byte[hexInput.Length / 2];
        for (var i = 0; i < bytes.Length; i++)
        {
            if (!byte.TryParse(hexInput.AsSpan(2 * i, 2), NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture, out bytes[i]))
                return false;
        }
        // The ignored odd digit must still be a digit, or the text was not hex at all.
        if (hexInput.Length % 2 == 1 && !char.IsAsciiHexDigit(hexInput[^1])) return false;
        text = (encoding ?? Encoding.Unicode).GetString(bytes);
        return true;
    }

    /// <summary>
    /// A key of <paramref name="size"/> letters and digits for naming created objects, from the current game's
    /// random source (cryptographic unless a test seeded it). Each byte picks its character modulo 62, so the
    /// spread is not even: not for secrets.
    /// </summary>
    public static string GetUniqueKey(int size)
    {
        if (size <= 0) return "";
        var bytes = new byte[size];
        (Game.CurrentOrNull?.Random ?? s_unseeded).GetKeyBytes(bytes);
        var chars = new char[size];
        for (var i = 0; i < size; i++) chars[i] = KeyAlphabet[bytes[i] % KeyAlphabet.Length];
        return new string(chars);
    }

    private static string Format(string template, string host, int? overridePort, int standard) =>
        string.Format(CultureInfo.InvariantCulture, template, host, EndpointSettings.Pick(overridePort, standard));
}
