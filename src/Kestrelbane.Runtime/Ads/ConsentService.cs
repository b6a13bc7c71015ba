namespace Kestrelbane.Runtime.Ads;

/// <summary>An error of the consent service.</summary>
public sealed class ConsentError(int code, string message) : ServiceError<int>("consent", code, message);

/// <summary>
/// Gathering the player's consent before ads are requested. The house network serves only its own ads and
/// collects no personal data, so no consent form is ever required and ads may always be requested; the
/// notices still arrive on worker threads, as they would with a form.
/// </summary>
public static class ConsentService
{
    /// <summary>Asks for the current consent information; <paramref name="done"/> runs on a worker thread with an error or none.</summary>
    public static void RequestInfoUpdate(Action<ConsentError?> done)
    {
        ArgumentNullException.ThrowIfNull(done);
        AdNetwork.Schedule(null, 0, () => done(null));
    }

    /// <summary>True when a consent form must be shown before ads are requested: never for house ads.</summary>
    public static bool IsFormRequired => false;

    /// <summary>Shows the consent form when one is required; <paramref name="done"/> runs on a worker thread with a form error or none.</summary>
    public static void LoadAndShowFormIfRequired(Action<ConsentError?> done)
    {
        ArgumentNullException.ThrowIfNull(done);
        AdNetwork.Schedule(null, 0, () => done(null));
    }

    /// <summary>True when the consent in force lets the game request ads.</summary>
    public static bool CanRequestAds => true;
}
