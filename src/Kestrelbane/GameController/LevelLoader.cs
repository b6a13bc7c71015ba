using System.Globalization;
using Kestrelbane.Runtime;
using static Kestrelbane.Constants;
using static Kestrelbane.Global;

namespace Kestrelbane;

/// <summary>Tearing down the current level and building the next one from its template.</summary>
internal static class LevelLoader
{
    /// <summary>
    /// Tears down the current level and, by mode, builds level <paramref name="_levelNum"/> for play (0),
    /// as a preview (1), or nothing (any other mode).
    /// </summary>
    public static void load(int _levelNum, int _mode)
    {
        int idx = _levelNum >= 0 && _levelNum < m_LEVEL_NUM_MAX ? _levelNum : 0;
        if (_mode is 0 or 1)
        {
            // The missile and particle pools are made with the first level built, for play or as a preview,
            // before anything of the level: the menus never use them, and a level's objects and bodies come
            // after them as they always did.
            MissileBlockScript.instantiateAllMissileBlocks();
            ParticleScript.instantiateAllParticles();
        }
        string path = templatePath(m_DifficultyMode, idx);
        ResourceStore.ReleaseUnused(keep: _mode is 0 or 1 ? path : null);
        LevelMemory.collectOldLevels();

        if (_mode == 0)
        {
            if (m_Progress is ModeProgress progress) progress.m_LevelNum = idx;
            PlayTimer.start();
            // The level plays the same whatever was played before it: its bodies enter the physics afresh.
            PhysicsAfresh.Request();
        }
        m_TouchingStatus = 0;
        ParticleScript.resetParticles();
        MissileBlockScript.resetMissiles();
        m_After30secFlag = false;

        if (m_LevelDataObject != null) SceneObject.Destroy(m_LevelDataObject);
        m_LevelDataObject = null;
        m_Plane = null;
        m_PlaneColliderString = null;

        if (_mode != 0 && _mode != 1) return;

        var template = ResourceStore.LoadTemplate(path);
        if (template == null)
        {
            // a file that is there but cannot be read has its own problem line already
            Log.Line($"level template \"{path}\" is missing or could not be read; the field stays empty");
            return;
        }

        m_LevelDataObject = template.Instantiate(null);
        var marker = SceneObject.Find("Plane");
        if (marker == null)
        {
            Log.Line($"level template \"{path}\" has no active \"Plane\" marker; the level is shown without a plane");
            return;
        }
        marker.SetActive(false);

        if (_mode != 0) return;
        if (m_PlanePrefab == null)
        {
            Log.Line("no plane template (\"Prefabs/Plane\"); the level is shown without a plane");
            return;
        }
        m_Plane = m_PlanePrefab.Instantiate(m_LevelDataObject);
        m_Plane.Transform.WorldPosition = marker.Transform.WorldPosition;
        m_PlaneColliderString = PlaneScript.addPlaneColliderString(m_Plane.Transform.WorldPosition);
        m_PlaneColliderString?.SetParent(m_LevelDataObject, true);
    }

    /// <summary>The resource path of a level's template: the level data number of the index, by difficulty.</summary>
    public static string templatePath(DifficultyMode _mode, int _idx)
    {
        int number = m_LevelJyunban[_idx];
        return _mode switch
        {
            DifficultyMode.HARD => string.Format(CultureInfo.InvariantCulture, "Prefabs/LevelDataHard/LevelDataHard{0:D3}", number),
            DifficultyMode.NORMAL => string.Format(CultureInfo.InvariantCulture, "Prefabs/LevelData/LevelData{0:D3}", number),
            DifficultyMode.EASY => string.Format(CultureInfo.InvariantCulture, "Prefabs/LevelDataEasy/LevelDataEasy{0:D3}", number),
            _ => "Prefabs/LevelData/LevelData000",
        };
    }
}
