using Kestrelbane.Runtime;

namespace Kestrelbane;

// Placeholder: the menus work replaces this file whole.
public sealed class SelectLevelPanelScript : Component
{
    public static int m_LevelNum;
    public int m_PauseFlag;
    public float m_Time;
    public void setInitialSettings() { }
    public void refreshClearText() { }
    public void refreshLevelNumText() { }
}
