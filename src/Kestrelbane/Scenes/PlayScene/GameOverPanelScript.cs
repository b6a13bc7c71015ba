using Kestrelbane.Runtime;

namespace Kestrelbane;

// Placeholder: the menus work replaces this file whole.
public sealed class GameOverPanelScript : Component
{
    public SceneObject? m_GameOverText;
    public SceneObject? m_AllButtons;
    public void setButtons() { }
}
