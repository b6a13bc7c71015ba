using Kestrelbane.Runtime;
using Kestrelbane.Runtime.Ads;

namespace Kestrelbane;

/// <summary>
/// The advertising configuration: the four ad unit ids and the six test device ids. Built-in values serve
/// this build; each can be replaced from the environment (KESTRELBANE_AD_UNIT_BANNER1, _BANNER2,
/// _INTERSTITIAL, _REWARD1; KESTRELBANE_AD_TEST_DEVICES, up to six ids separated by commas). A value of the
/// wrong form is one log line and the built-in value stays. Every host start reads them afresh.
/// </summary>
public static class AdSettings
{
    public const int TestDeviceCount = 6;

    private static readonly string[] BuiltInTestDevices =
    [
        "3F9A1C07B52E4D86A0C1E7F3926B5D48",
        "8C21D4E0F7A94B1396E5C08B2D7F4A61",
        "D05B7E3A1C8F4926B7E2A90D4C3F1E85",
        "61E8A2F94D0C4B7E83A5D1F6C92B0E37",
        "A7C3F05E29B14D68E1F0B7A3C85D2946",
        "4E9D1B6A3F7C40E2A8D5C19B6E0F7A23",
    ];

    /// <summary>One run's ad settings (kept by its session).</summary>
    public sealed class Values
    {
        public string Banner1 = "", Banner2 = "", Interstitial = "", Reward1 = "";
        public readonly string[] Devices = new string[TestDeviceCount];
    }

    private static Values V => GameSession.Current.Ads;
    private static string[] Devices => V.Devices;

    public static string AdUnitId_Banner1 { get => V.Banner1; set => V.Banner1 = value; }
    public static string AdUnitId_Banner2 { get => V.Banner2; set => V.Banner2 = value; }
    public static string AdUnitId_Interstitial { get => V.Interstitial; set => V.Interstitial = value; }
    public static string AdUnitId_Reward1 { get => V.Reward1; set => V.Reward1 = value; }

    /// <summary>Test device id 1 to 6.</summary>
    public static string TestDevice(int number) => Devices[number - 1];

    public static void SetTestDevice(int number, string id) => Devices[number - 1] = id;

    /// <summary>The built-in values, then the environment's (every host start).</summary>
    public static void Read()
    {
        AdUnitId_Banner1 = Unit("KESTRELBANE_AD_UNIT_BANNER1", AdNetwork.PublisherPrefix + "5820417369284017/4100000001");
        AdUnitId_Banner2 = Unit("KESTRELBANE_AD_UNIT_BANNER2", AdNetwork.PublisherPrefix + "5820417369284017/4100000002");
        AdUnitId_Interstitial = Unit("KESTRELBANE_AD_UNIT_INTERSTITIAL", AdNetwork.PublisherPrefix + "5820417369284017/4100000003");
        AdUnitId_Reward1 = Unit("KESTRELBANE_AD_UNIT_REWARD1", AdNetwork.PublisherPrefix + "5820417369284017/4100000004");
        BuiltInTestDevices.CopyTo(Devices, 0);
        string? list = Environment.GetEnvironmentVariable("KESTRELBANE_AD_TEST_DEVICES");
        if (string.IsNullOrWhiteSpace(list)) return;
        string[] ids = list.Split(',', StringSplitOptions.TrimEntries | StringSplitOptions.RemoveEmptyEntries);
        if (ids.Length > TestDeviceCount || !Array.TrueForAll(ids, IsTestDeviceId))
        {
            Log.Line("ad settings: KESTRELBANE_AD_TEST_DEVICES must hold up to six ids of 32 hexadecimal digits, separated by commas; the built-in ones are kept");
            return;
        }
        for (int i = 0; i < ids.Length; i++) Devices[i] = ids[i].ToUpperInvariant();
    }

    /// <summary>32 hexadecimal digits.</summary>
    public static bool IsTestDeviceId(string? id) => id is { Length: 32 } && !id.AsSpan().ContainsAnyExcept(HexDigits);

    private static readonly System.Buffers.SearchValues<char> HexDigits = System.Buffers.SearchValues.Create("0123456789abcdefABCDEF");

    private static string Unit(string variable, string builtIn)
    {
        string? v = Environment.GetEnvironmentVariable(variable)?.Trim();
        if (string.IsNullOrEmpty(v)) return builtIn;
        if (AdNetwork.IsAdUnitId(v)) return v;
        Log.Line($"ad settings: {variable} is not an ad unit id of the form {AdNetwork.PublisherPrefix}<16 digits>/<10 digits>; the built-in one is kept");
        return builtIn;
    }
}
