using Kestrelbane.Runtime;

namespace Kestrelbane;

/// <summary>A radio-style button: its inner dot is shown exactly when the button is the chosen one.</summary>
public sealed class DifficultyButtonScript : Component
{
    public SceneObject? m_RadioImageInside;

    public void setRadioButton(int _flag) => m_RadioImageInside?.SetActive(_flag == 1);
}
