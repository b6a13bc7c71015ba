using Kestrelbane.Runtime;

namespace Kestrelbane;

/// <summary>The OPTIONS button of the main menu and of the pause menu (on the button itself).</summary>
public sealed class OptionsButtonScript : Component
{
    public void pushOptionsButton() => OptionsPanelScript.open();
}
