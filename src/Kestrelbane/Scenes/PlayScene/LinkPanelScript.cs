using Kestrelbane.Runtime;

namespace Kestrelbane;

/// <summary>
/// A panel with the four link buttons (social page, videos, more games, review): the main menu, the pause
/// menu and both result panels. The buttons bind to these operations by name in the panel data.
/// </summary>
public abstract class LinkPanelScript : Component
{
    private static readonly string[] s_LinkOperations = [nameof(pushTwitterButton), nameof(pushYoutubeButton), nameof(pushMoreGamesButton), nameof(pushWriteAReviewButton)];

    /// <summary>The link buttons leave the game: the keyboard's focus ring reaches them only when a key moves it there.</summary>
    protected override void OnCreate()
    {
        markLinks(SceneObject);
    }

    private static void markLinks(SceneObject _obj)
    {
        var b = _obj.GetComponent<PanelButton>();
        if (b != null && Array.IndexOf(s_LinkOperations, b.Operation) >= 0) b.KeysOnlyFocus = true;
        foreach (var child in _obj.Children) markLinks(child);
    }

    public void pushTwitterButton() => PanelCommon.openTwitter();
    public void pushYoutubeButton() => PanelCommon.openYoutube();
    public void pushMoreGamesButton() => PanelCommon.openMoreGames();
    public void pushWriteAReviewButton() => PanelCommon.openReview();
}
