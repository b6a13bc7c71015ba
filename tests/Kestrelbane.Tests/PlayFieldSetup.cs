/*
 * Gives tests a playable field without going through the menus, and short ways to fire missiles
 * and inspect the pools. Prepare comes first, because the slot readers and counters dereference
 * pool entries that it makes sure exist. Everything it fills lives in static Global state, which
 * the helpers then read by slot number.
 */
using Kestrelbane.Runtime;
using static Kestrelbane.Constants;

namespace Kestrelbane.Tests;

/// <summary>
/// Brings a game world to the state start-up leaves for play: templates and block sprites loaded, the field
/// measured (5.625 × 10 at 9:16), both pools filled, time running. Whatever start-up already did is kept.
/// </summary>
internal static class PlayFieldSetup
{
    /// <summary>
    /// Indexed by BlockColor value, so the order must follow the enum; a name out of place would
    /// load the wrong sprite.
    /// </summary>
    public static readonly string[] ColourNames =
        ["blue", "dark_gray", "gray", "green", "orange", "pink", "purple", "red", "white", "yellow", "black"];

    public static void Prepare(GameWorld w)
    {
        // One step lets start-up do its part first; the null checks below then fill only the gaps.
        w.Host.Step(1);
        Global.m_MissileBlockPrefab ??= ResourceStore.LoadPinnedTemplate("Prefabs/MissileBlock");
        Global.m_ParticlePrefab ??= ResourceStore.LoadPinnedTemplate("Prefabs/ParticleBlock");
        for (int i = 0; i <= (int)BlockColor.BLACK; i++)
        {
            Global.m_MissileSpriteSquare[i] ??= ResourceStore.LoadSprite("BlockSprites/block_" + ColourNames[i]);
            // The ball sprites stop one short: none is loaded for BLACK.
            if (i < (int)BlockColor.BLACK) Global.m_MissileSpriteBall[i] ??= ResourceStore.LoadSprite("BlockSprites/ball_block_" + ColourNames[i]);
        }
        if (Global.m_ScreenWidth == 0)
        {
            Global.m_ScreenWidth = 5.625f;
            Global.m_ScreenHeight = 10;
        }
        // Slot 0 stands for the whole pool. The templates and sprites are assigned before the
        // pools are made.
        if (Global.m_MissileBlock[0] == null) MissileBlockScript.instantiateAllMissileBlocks();
        if (Global.m_Particle[0] == null) ParticleScript.instantiateAllParticles();
        GameTime.TimeScale = 1;
    }

    public static MissileBlockScript Missile(int slot) => Global.m_MissileBlock[slot]!.GetComponent<MissileBlockScript>()!;
    public static ParticleScript Particle(int slot) => Global.m_Particle[slot]!.GetComponent<ParticleScript>()!;

    public static int MissilesInFlight()
    {
        int n = 0;
        for (int i = 0; i < m_MISSILE_BLOCK_NUM_MAX; i++) if (Missile(i).m_Status == 1) n++;
        return n;
    }

    public static int ParticlesPlaced()
    {
        int n = 0;
        for (int i = 0; i < m_PARTICLE_NUM_MAX; i++) if (Particle(i).m_Status == 1) n++;
        return n;
    }

    /// <summary>
    /// The pool slot is neither chosen nor returned here, so callers count their calls to know it.
    /// The angle is in degrees, and the missile is a square enemy one in every case.
    /// </summary>
    public static void Place(float x = 0, float y = 0, float speed = 0, float th = 0, float size = 1, float length = 1,
        BlockColor colour = BlockColor.RED, bool vanish = true) =>
        MissileBlockScript.setMissileBlock(x, y, speed, th, size, length, ShootBlockScript.MissileShape.SQUARE, colour,
            ShootBlockScript.MissileType.ENEMY, vanish, false);

    /// <summary>The grandchildren of a missile (its coloured inner sprites).</summary>
    public static List<SceneObject> Inner(SceneObject missile)
    {
        var list = new List<SceneObject>();
        foreach (var c in missile.Children) foreach (var g in c.Children) list.Add(g);
        return list;
    }
}
