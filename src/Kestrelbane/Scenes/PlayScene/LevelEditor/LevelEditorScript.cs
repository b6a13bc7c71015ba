using System.Globalization;
using System.Text;
using Kestrelbane.Runtime;

namespace Kestrelbane;

/// <summary>
/// Authoring aid: the level layouts stand side by side along x in the editing scene, in play order;
/// the save button writes the level order ("../LevelDataJyunban.txt", one data number per play position).
/// </summary>
public sealed class LevelEditorScript : Component
{
    public const string OutputPath = "../LevelDataJyunban.txt";
    private const int Count = 100;
    private const float Missing = 100000;

    public int[] m_LevelDataNum = new int[Count];
    public float[] m_LevelDataPosX = new float[Count];

    /// <summary>Where the file goes; relative paths are taken from the working directory.</summary>
    public string u_OutputPath = OutputPath;

    protected override void OnStart() => GameTime.TimeScale = 0;

    public void pushSaveButton()
    {
        Log.Line("save button");
        for (int p = 0; p < Count; p++)
        {
            m_LevelDataPosX[p] = Missing;
            m_LevelDataNum[p] = p;
        }
        for (int p = 0; p < Count; p++)
        {
            string name = string.Format(CultureInfo.InvariantCulture, "LevelData{0:D3}", m_LevelDataNum[p]);
            var layout = SceneObject.Find(name);
            if (layout != null) m_LevelDataPosX[p] = layout.Transform.WorldPosition.X;
            Log.Line(p.ToString(CultureInfo.InvariantCulture));
        }
        for (int i = 0; i < Count - 1; i++)
        {
            for (int j = i + 1; j < Count; j++)
            {
                if (m_LevelDataPosX[i] > m_LevelDataPosX[j])
                {
                    (m_LevelDataPosX[i], m_LevelDataPosX[j]) = (m_LevelDataPosX[j], m_LevelDataPosX[i]);
                    (m_LevelDataNum[i], m_LevelDataNum[j]) = (m_LevelDataNum[j], m_LevelDataNum[i]);
                }
            }
        }

        var text = new StringBuilder();
        for (int p = 1; p <= Count; p++)
            text.Append(string.Format(CultureInfo.InvariantCulture, "{0},//Level{1:D3}", m_LevelDataNum[p - 1], p)).Append(Environment.NewLine);
        try
        {
            using var writer = new StreamWriter(u_OutputPath, false, new UTF8Encoding(false));
            writer.Write(text.ToString());
            writer.Flush();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            // A failed save must not take the editor down with it.
            Log.Line($"level order not saved to {Path.GetFullPath(u_OutputPath)}: {e.Message}");
        }
    }
}

/// <summary>A marker on layout objects of the editing scene; nothing reads it.</summary>
public sealed class HoleDataScriptForLevelEditor : Component
{
    public int m_ParNum = 1;
}
