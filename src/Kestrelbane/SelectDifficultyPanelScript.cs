using Kestrelbane.Runtime;

namespace Kestrelbane;

// Placeholder: the menus work replaces this file whole.
public sealed class SelectDifficultyPanelScript : Component
{
    public void setInitialSettings() { }
}
