using Kestrelbane.Runtime;

namespace Kestrelbane;

/// <summary>
/// A panel with the four link buttons (social page, videos, more games, review): the main menu, the pause
/// menu and both result panels. The buttons bind to these operations by name in the panel data.
/// </summary>
public abstract class LinkPanelScript : Component
{
    public void pushTwitterButton() => PanelCommon.openTwitter();
    public void pushYoutubeButton() => PanelCommon.openYoutube();
    public void pushMoreGamesButton() => PanelCommon.openMoreGames();
    public void pushWriteAReviewButton() => PanelCommon.openReview();
}
