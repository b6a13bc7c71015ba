/*
 * Recolours the label on its own object when the mode in force differs from the one last applied,
 * so an unchanged mode costs one comparison a frame.
 */
using Kestrelbane.Runtime;
using static Kestrelbane.Global;

namespace Kestrelbane;

/// <summary>Colours a mode label in its mode's colour, the same colours as the difficulty selection's cards.</summary>
public sealed class ModeColourScript : Component
{
    public Colour m_HardColour = Colour.White;
    public Colour m_NormalColour = Colour.White;
    public Colour m_EasyColour = Colour.White;

    private DifficultyMode m_ShownMode = (DifficultyMode)(-1);

    protected override void OnActivated() => m_ShownMode = (DifficultyMode)(-1);

    protected override void OnFrame()
    {
        if (m_DifficultyMode == m_ShownMode) return;
        // Recorded before the label is looked up, so an object without a label is searched once
        // per mode change, not every frame.
        m_ShownMode = m_DifficultyMode;
        var label = GetComponent<TextLabel>();
        if (label == null) return;
        label.Colour = m_DifficultyMode switch
        {
            DifficultyMode.HARD => m_HardColour,
            DifficultyMode.NORMAL => m_NormalColour,
            DifficultyMode.EASY => m_EasyColour,
            _ => label.Colour,
        };
    }
}
