namespace Kestrelbane.Runtime.Ads;

/// <summary>Why a load or a show went wrong.</summary>
public enum AdErrorCode
{
    /// <summary>The ad unit id is not of the network's form.</summary>
    InvalidAdUnit,
    /// <summary>The network had no ad to give.</summary>
    NoFill,
    /// <summary>The network could not be reached (a simulated failure).</summary>
    Network,
    /// <summary>The ad has been shown already.</summary>
    AlreadyShown,
    /// <summary>The ad was loaded too long ago.</summary>
    Expired,
    /// <summary>Another full-screen ad is on the screen.</summary>
    AnotherAdShowing,
    /// <summary>The ad could not be opened (a simulated failure).</summary>
    OpenFailed,
}

/// <summary>An error a service's notice carries: its code and a message; written as "KIND error CODE: MESSAGE".</summary>
public abstract class ServiceError<TCode>(string kind, TCode code, string message)
{
    public TCode Code { get; } = code;
    public string Message { get; } = message;

    public override string ToString() => $"{kind} error {Code}: {Message}";
}

/// <summary>The error an ad notice carries.</summary>
public sealed class AdError(AdErrorCode code, string message) : ServiceError<AdErrorCode>("ad", code, message);

/// <summary>What a load asks for. The house network needs nothing in it; it exists so every load names its request.</summary>
public sealed class LoadRequest
{
    /// <summary>Words about the game's content; the house network ignores them.</summary>
    public IList<string> Keywords { get; } = new List<string>();
}

/// <summary>Settings that hold for every later load: the devices whose ads are marked as test ads.</summary>
public sealed class AdRequestSettings
{
    /// <summary>Test device ids (32 hexadecimal digits each).</summary>
    public IList<string> TestDevices { get; } = new List<string>();
}

/// <summary>What the initialisation notice carries.</summary>
public sealed class AdNetworkStatus
{
    internal AdNetworkStatus(bool ready) => Ready = ready;

    public bool Ready { get; }
}

/// <summary>What the player earned by watching a rewarded ad to its end.</summary>
public sealed class AdReward
{
    internal AdReward(string kind, int amount)
    {
        Kind = kind;
        Amount = amount;
    }

    public string Kind { get; }
    public int Amount { get; }
}
