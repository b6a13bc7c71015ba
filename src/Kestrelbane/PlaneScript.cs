using Kestrelbane.Runtime;
using static Kestrelbane.Constants;

namespace Kestrelbane;

/// <summary>
/// The player's plane. Any contact its collider reports while a level is played (before or after the
/// goal time) bursts it and starts the game-over sequence. Its static helpers keep a position inside
/// the plane's reach and lay the collider string along the plane's path.
/// </summary>
public sealed class PlaneScript : Component
{
    public float m_CountForShoot;

    private const float RAD_TO_DEG = 57.29578f;

    protected override void OnStart() => m_CountForShoot = 0;

    /// <summary>
    /// Moves a position back inside the plane's reach (edges included): the field that is both designed and
    /// drawn, less half the plane's picture at every edge (<see cref="PlayField"/>); z is kept.
    /// </summary>
    public static void checkAndCorrectPos(ref Vec3 pos)
    {
        float halfW = PlayField.ReachX;
        float halfH = PlayField.ReachY;
        if (pos.X < -halfW) pos.X = -halfW;
        if (pos.X > halfW) pos.X = halfW;
        if (pos.Y < -halfH) pos.Y = -halfH;
        if (pos.Y > halfH) pos.Y = halfH;
    }

    /// <summary>
    /// Lays the collider string from <paramref name="_startPos"/> to <paramref name="_endPos"/>: centred on the
    /// midpoint, turned along the segment, its local x scale the segment's length. Does nothing without a string.
    /// </summary>
    public static void setPlaneColliderStringPos(Vec3 _startPos, Vec3 _endPos)
    {
        var str = Global.m_PlaneColliderString;
        if (str == null) return;
        var t = str.Transform;
        t.WorldPosition = new Vec3((_startPos.X + _endPos.X) / 2, (_startPos.Y + _endPos.Y) / 2, (_startPos.Z + _endPos.Z) / 2);

        float dx = _endPos.X - _startPos.X;
        float dy = _endPos.Y - _startPos.Y;
        float dz = _endPos.Z - _startPos.Z;
        float len = MathF.Sqrt(dx * dx + dy * dy + dz * dz);
        float angle;
        if (len < 1e-15f) angle = 0;
        else
        {
            float c = Math.Clamp(dx / len, -1f, 1f);
            angle = MathF.Acos(c) * RAD_TO_DEG;
            if (dy < 0) angle = -angle;
        }
        t.WorldRotation = angle;
        t.LocalScale = new Vec3(len, 1, 1);
    }

    /// <summary>Creates the collider string at <paramref name="_pos"/> with length 0 and stores it in the shared state.</summary>
    public static SceneObject? addPlaneColliderString(Vec3 _pos)
    {
        var prefab = Global.m_PlaneColliderStringPrefab;
        if (prefab == null)
        {
            Log.Line("no collider string template (\"Prefabs/PlaneColliderString\"); the plane has no collider string");
            return null;
        }
        var str = prefab.Instantiate(null);
        Global.m_PlaneColliderString = str;
        str.Transform.WorldPosition = _pos;
        setPlaneColliderStringPos(_pos, _pos);
        return str;
    }

    /// <summary>Fires one player missile straight ahead of the plane (up when unrotated).</summary>
    public void shoot()
    {
        float th = Transform.EulerZ + 90f;
        Vec3 p = Transform.WorldPosition;
        MissileBlockScript.setMissileBlock(p.X, p.Y, 100f, th, 1f, 1f,
            ShootBlockScript.MissileShape.SQUARE, BlockColor.ORANGE, ShootBlockScript.MissileType.PLAYER, true, false);
    }

    protected override void OnContact(in Contact contact)
    {
        if (Global.m_CurrentGameState is not (GameState.PLAYING or GameState.PLAYING_AFTER_30_SEC)) return;
        crash(SceneObject);
    }

    /// <summary>
    /// The attempt ends on a hit: the plane bursts into particles, it and its collider string go, the
    /// collision sounds and the game-over sequence starts. The restart key ends an attempt the same way.
    /// </summary>
    public static void crash(SceneObject? _plane)
    {
        if (_plane != null)
        {
            ParticleScript.addParticlesByPlaneExplosion(_plane.Transform.WorldPosition, BlockColor.YELLOW);
            _plane.SetActive(false);
        }
        Global.m_PlaneColliderString?.SetActive(false);
        SoundController.P_Inst?.PlaySound(SoundFile.SoundType.COLLIDED);
        GameControllerScript.setCurrentGameState(GameState.GAME_OVER_____START);
    }
}
