using System.Globalization;

namespace Kestrelbane.Runtime.Ads;

/// <summary>How the house network answers a load.</summary>
public enum AdFill
{
    /// <summary>Every load gives an ad.</summary>
    Always,
    /// <summary>Every load fails with a no-fill error.</summary>
    Never,
    /// <summary>Every load answers with neither an ad nor an error.</summary>
    Empty,
    /// <summary>A load fails with the probability <see cref="AdNetworkSettings.FailureRate"/>.</summary>
    Rate,
}

/// <summary>
/// How the simulated ad network behaves, so a player or a test can walk every path: load latency, fill,
/// failures to open, the rewarded countdown. Every host start begins from the defaults and then applies
/// the environment:
/// <list type="bullet">
/// <item>PREFIX_ADS_FILL: "always", "never", "empty", or a failure rate between 0 and 1 (e.g. "0.3");</item>
/// <item>PREFIX_ADS_LATENCY: seconds a load takes (initialisation takes half of it);</item>
/// <item>PREFIX_ADS_OPEN_FAILURE_RATE: probability that showing a full-screen ad fails;</item>
/// <item>PREFIX_ADS_REWARD_SECONDS: length of the rewarded countdown;</item>
/// <item>PREFIX_ADS_AUTO_CLOSE: seconds after which a full-screen ad closes by itself (0: never), for unattended runs.</item>
/// </list>
/// PREFIX_ is the game's settings prefix (<see cref="GameIdentity.SettingsPrefix"/>).
/// Code may change them after the host has started: nothing loads before the first frame.
/// All latencies run on the host's clock (<see cref="GameTime.RealTimeSinceStartupPrecise"/>).
/// </summary>
public static class AdNetworkSettings
{
    public const double DefaultLoadLatencySeconds = 0.5;
    public const double DefaultRewardCountdownSeconds = 6;

    /// <summary>One host's settings (see <see cref="HostContext"/>), at their defaults.</summary>
    internal sealed class Values
    {
        public double InitialiseLatencySeconds = DefaultLoadLatencySeconds / 2;
        public double LoadLatencySeconds = DefaultLoadLatencySeconds;
        public AdFill Fill = AdFill.Always;
        public double FailureRate;
        public double OpenFailureRate;
        public double RewardCountdownSeconds = DefaultRewardCountdownSeconds;
        public double InterstitialCloseDelaySeconds = 1;
        public double AutoCloseSeconds;
        public double ExpirySeconds = 3600;
    }

    private static Values V => HostContext.Current.NetworkSettings;

    /// <summary>Seconds from <see cref="AdNetwork.Initialise"/> to its completion notice.</summary>
    public static double InitialiseLatencySeconds { get => V.InitialiseLatencySeconds; set => V.InitialiseLatencySeconds = value; }

    /// <summary>Seconds from a load to its completion notice.</summary>
    public static double LoadLatencySeconds { get => V.LoadLatencySeconds; set => V.LoadLatencySeconds = value; }

    public static AdFill Fill { get => V.Fill; set => V.Fill = value; }

    /// <summary>Probability that a load fails, when <see cref="Fill"/> is <see cref="AdFill.Rate"/>.</summary>
    public static double FailureRate { get => V.FailureRate; set => V.FailureRate = value; }

    /// <summary>Probability that showing a full-screen ad fails to open it.</summary>
    public static double OpenFailureRate { get => V.OpenFailureRate; set => V.OpenFailureRate = value; }

    /// <summary>How long a rewarded ad runs before it grants its reward.</summary>
    public static double RewardCountdownSeconds { get => V.RewardCountdownSeconds; set => V.RewardCountdownSeconds = value; }

    /// <summary>How long an interstitial stays up before its close button works.</summary>
    public static double InterstitialCloseDelaySeconds { get => V.InterstitialCloseDelaySeconds; set => V.InterstitialCloseDelaySeconds = value; }

    /// <summary>A full-screen ad closes by itself this long after it opened (a rewarded one: after its countdown); 0: never.</summary>
    public static double AutoCloseSeconds { get => V.AutoCloseSeconds; set => V.AutoCloseSeconds = value; }

    /// <summary>A loaded full-screen ad that has not been shown within this time can no longer be shown.</summary>
    public static double ExpirySeconds { get => V.ExpirySeconds; set => V.ExpirySeconds = value; }

    /// <summary>A new run's settings: the defaults, then the environment variables.</summary>
    internal static void Start() => ApplyEnvironment(Environment.GetEnvironmentVariable, AppServices.Identity.SettingsPrefix);

    /// <summary>Applies settings read through <paramref name="read"/>; a value that does not parse is one log line and is ignored.</summary>
    internal static void ApplyEnvironment(Func<string, string?> read, string prefix)
    {
        string? fill = read(prefix + "ADS_FILL");
        if (!string.IsNullOrWhiteSpace(fill))
        {
            switch (fill.Trim().ToLowerInvariant())
            {
                case "always": Fill = AdFill.Always; break;
                case "never": Fill = AdFill.Never; break;
                case "empty": Fill = AdFill.Empty; break;
                default:
                    if (TryProbability(fill, out double rate)) { Fill = AdFill.Rate; FailureRate = rate; }
                    else Refuse(prefix + "ADS_FILL", fill, "always, never, empty or a failure rate between 0 and 1");
                    break;
            }
        }

        if (ReadSeconds(read, prefix + "ADS_LATENCY") is { } latency)
        {
            LoadLatencySeconds = latency;
            InitialiseLatencySeconds = latency / 2;
        }
        if (ReadSeconds(read, prefix + "ADS_REWARD_SECONDS") is { } reward) RewardCountdownSeconds = reward;
        if (ReadSeconds(read, prefix + "ADS_AUTO_CLOSE") is { } close) AutoCloseSeconds = close;

        string? open = read(prefix + "ADS_OPEN_FAILURE_RATE");
        if (!string.IsNullOrWhiteSpace(open))
        {
            if (TryProbability(open, out double p)) OpenFailureRate = p;
            else Refuse(prefix + "ADS_OPEN_FAILURE_RATE", open, "a probability between 0 and 1");
        }
    }

    private static double? ReadSeconds(Func<string, string?> read, string name)
    {
        string? text = read(name);
        if (string.IsNullOrWhiteSpace(text)) return null;
        if (double.TryParse(text.Trim(), NumberStyles.Float, CultureInfo.InvariantCulture, out double s) && s >= 0 && s <= 3600) return s;
        Refuse(name, text, "seconds between 0 and 3600");
        return null;
    }

    private static bool TryProbability(string text, out double p) =>
        double.TryParse(text.Trim(), NumberStyles.Float, CultureInfo.InvariantCulture, out p) && p >= 0 && p <= 1;

    private static void Refuse(string name, string value, string expected) =>
        Log.Line($"ad network: {name}=\"{value}\" is not {expected}; the default is kept");
}
