using Kestrelbane.Runtime;
using static Kestrelbane.Constants;
using static Kestrelbane.Tests.PlayFieldSetup;

namespace Kestrelbane.Tests;

/// <summary>
/// A level at its densest: a hard level with an extra shooter that keeps the missile pool full, bursts of
/// 150 particles, shooters firing and the plane steered by the pointer. Game, runtime and physics together
/// allocate nothing per frame.
/// </summary>
[Collection("measurements")]
public sealed class DensePlayAllocationTests
{
    [Fact]
    public void A_full_pool_with_bursts_and_steering_allocates_nothing_over_2000_frames()
    {
        using var w = new GameWorld(540, 960, configure: o => o.BeforeScene = () =>
        {
            GameLaunch.PlayIndex = 1;
            GameLaunch.Mode = Global.DifficultyMode.HARD;
        });
        w.Host.Step(1);
        Assert.Equal(GameState.PLAYING, Global.m_CurrentGameState);
        Global.m_GoalTime = 300;

        // the plane and its string feel nothing: this test is about memory, not dodging
        foreach (var c in Global.m_Plane!.Components) if (c is Collider col) col.Enabled = false;
        foreach (var c in Global.m_PlaneColliderString!.Components) if (c is Collider col) col.Enabled = false;

        var extra = w.Scene.CreateObject("Flood", Global.m_LevelDataObject);
        extra.Transform.LocalPosition = new Vec3(0, 0.5f, 0);
        extra.Transform.LocalScale = new Vec3(0.5f, 0.5f, 1);
        extra.AddComponent<RigidBody>().Kind = BodyKind.Kinematic;
        extra.AddComponent<BoxCollider>();
        var flood = extra.AddComponent<ShootBlockScript>();
        flood.u_ShootNumAtOnce = 20; flood.u_KakudoAtOnce = 360; flood.u_ExcludeLastFlag = true;
        flood.u_ShootInterval = 0.05f; flood.u_OnTime = 1000; flood.u_Speed = 1.6f; flood.u_MissileSize = 0.5f;
        flood.u_ShootThDelta = 7; flood.u_MissileVanishFlag = false; flood.u_MissileColor = BlockColor.PINK;
        flood.initialise();

        var centre = FlowPixels(0, -3);
        w.Host.PointerPress(centre.X, centre.Y);
        w.Host.Step(1);
        int frame = 0;
        void Steer(int frames, Action<int>? each = null)
        {
            for (int i = 0; i < frames; i++, frame++)
            {
                float a = frame * 0.04f;
                w.Host.PointerMove(centre.X + 60 * MathF.Cos(a), centre.Y + 60 * MathF.Sin(a) + 20);
                each?.Invoke(i);
                w.Host.Step(1);
            }
        }

        // warm-up: every pooled missile and particle has been in play once (as in any attempt after the first)
        Steer(600, i =>
        {
            if (i == 200 || i == 260) ParticleScript.addParticlesByPlaneExplosion(new Vec3(0, 0, 0), BlockColor.YELLOW);
            if (i == 400) ParticleScript.resetParticles();
        });
        Assert.True(MissilesInFlight() > 450, $"{MissilesInFlight()} missiles in flight");

        Action<int> bursts = i =>
        {
            if (i == 500) ParticleScript.addParticlesByPlaneExplosion(new Vec3(1, 1, 0), BlockColor.YELLOW);
            if (i == 1000) ParticleScript.addParticlesByPlaneExplosion(new Vec3(-1, 0, 0), BlockColor.YELLOW);
            if (i == 1500) ParticleScript.addParticlesByWallCollision(new Vec3(-1, 1, 0)); // the pool is exhausted
        };
        long before = GC.GetAllocatedBytesForCurrentThread();
        Steer(2000, bursts);
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal(GameState.PLAYING, Global.m_CurrentGameState);
        Assert.Equal(300, ParticlesPlaced());
        Assert.True(MissilesInFlight() > 450);
        Assert.Equal(0, allocated);
    }

    private static Vec2 FlowPixels(float x, float y)
    {
        var s = OrthoCamera.Main!.WorldToScreen(new Vec3(x, y, 0));
        return new Vec2(s.X, s.Y);
    }
}
