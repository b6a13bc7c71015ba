using Kestrelbane.Runtime;

namespace Kestrelbane;

// Placeholder: the menus work replaces this file whole.
public sealed class MainMenuPanelScript : Component
{
    public void setInitialSettings() { }
}
