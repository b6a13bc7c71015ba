using Kestrelbane.Runtime;

namespace Kestrelbane;

/// <summary>
/// The main menu's Quit button (Esc there too): asks "Quit?" over the menu. Quitting is closing the
/// window: the app-paused notice saves the progress, then the game ends.
/// </summary>
public sealed class QuitMenuScript : Component
{
    public const string ConfirmPanelName = "--QuitConfirmPanel--";

    public void pushQuitButton()
    {
        var confirm = SceneObject.Find("Canvas")?.FindChild(ConfirmPanelName);
        if (confirm == null)
        {
            QuitConfirmPanelScript.quit();
            return;
        }
        SceneObject.SetActive(false);
        confirm.SetActive(true);
    }
}

/// <summary>The "Quit?" question: QUIT (Enter) ends the game as closing the window does, CANCEL (Esc) goes back to the menu.</summary>
public sealed class QuitConfirmPanelScript : Component
{
    public void pushQuitButton()
    {
        SceneObject.SetActive(false);
        quit();
    }

    public void pushCancelButton()
    {
        SceneObject.SetActive(false);
        if (Global.m_CurrentGameState == Constants.GameState.MAIN_MENU) Global.m_MainMenuPanel?.SetActive(true);
    }

    /// <summary>Ends the game after this frame; the host sends the app-paused notice first, so the progress is saved.</summary>
    public static void quit()
    {
        Log.Line("quit: from the main menu");
        GameHost.Current?.RequestQuit();
    }

    // The state can change under the question only from outside (a script); it then goes.
    protected override void OnFrame()
    {
        if (Global.m_CurrentGameState != Constants.GameState.MAIN_MENU) SceneObject.SetActive(false);
    }
}
