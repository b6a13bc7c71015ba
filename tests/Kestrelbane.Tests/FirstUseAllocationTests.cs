using Kestrelbane.Runtime;
using static Kestrelbane.Constants;

namespace Kestrelbane.Tests;

/// <summary>
/// The first time pooled bodies come into play costs no memory: the physics engine's buffers are sized at
/// load, so a burst of fresh particles at one point, or the missile pool filling up, allocates nothing.
/// </summary>
[Collection("measurements")]
public sealed class FirstUseAllocationTests
{
    private static GameWorld StartPreview()
    {
        var w = new GameWorld();
        w.Host.Step(2);
        GameControllerScript.loadLevel(0, 1);
        GameTime.TimeScale = 1;
        // past start-up's ad notices, whose log lines would be counted too
        w.Host.Step(120);
        return w;
    }

    [Fact]
    public void Two_bursts_of_fresh_particles_at_one_point_and_their_next_frames_allocate_nothing()
    {
        using var w = StartPreview();
        long before = GC.GetAllocatedBytesForCurrentThread();
        ParticleScript.addParticlesByPlaneExplosion(new Vec3(0, 0, 0), BlockColor.YELLOW);
        w.Host.Step(1);
        ParticleScript.addParticlesByPlaneExplosion(new Vec3(0, 0, 0), BlockColor.YELLOW); // slots 150-299
        w.Host.Step(5);
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal(300, PlayFieldSetup.ParticlesPlaced());
        Assert.Equal(0, allocated);
    }

    [Fact]
    public void The_missile_pool_filling_up_for_the_first_time_allocates_nothing()
    {
        using var w = StartPreview();
        // the preview's own shooters stop and their missiles go, so the test's 500 are the whole pool
        Global.m_After30secFlag = true;
        MissileBlockScript.resetMissiles();
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int frame = 0; frame < 25; frame++)
        {
            for (int m = 0; m < 20; m++)
                MissileBlockScript.setMissileBlock(0, 2, 1.6f, m * 18, 0.5f, 1, ShootBlockScript.MissileShape.SQUARE,
                    BlockColor.RED, ShootBlockScript.MissileType.ENEMY, false, false);
            w.Host.Step(1);
        }
        w.Host.Step(5);
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal(m_MISSILE_BLOCK_NUM_MAX, PlayFieldSetup.MissilesInFlight());
        Assert.Equal(0, allocated);
    }
}
