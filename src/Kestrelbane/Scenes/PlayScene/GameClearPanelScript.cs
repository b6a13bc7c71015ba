using Kestrelbane.Runtime;

namespace Kestrelbane;

// Placeholder: the menus work replaces this file whole.
public sealed class GameClearPanelScript : Component
{
    public SceneObject? m_NextLevelButton;
    public SceneObject? m_ClearText;
    public SceneObject? m_AllButtons;
    public void setInitialSettings() { }
    public void setAllLevelClearMessage() { }
}
