/*
 * Checks the fixed pool of particles held in Global.m_Particle and the bursts that draw on it. The
 * addParticles methods fill free slots in order from slot 0, and resetParticles empties the pool
 * and goes back to the first slot. Each burst takes its values from RandomNumbers, so a test can
 * predict a burst by seeding, drawing the same values itself and seeding again. Apart from pool
 * setup, no frames are stepped here: particles are inspected just as they were placed, before
 * physics moves them.
 */
using Kestrelbane.Runtime;
using static Kestrelbane.Constants;
using static Kestrelbane.Tests.PlayFieldSetup;

namespace Kestrelbane.Tests;

public sealed class ParticlePoolTests
{
    /// <summary>
    /// Off centre on both axes, so a burst that ignored its position would show.
    /// </summary>
    private static readonly Vec3 Origin = new(0.5f, 1, 0);

    /// <summary>
    /// The state before any burst: slots exist but are inactive with status 0, and all share
    /// sorting order 20 until they are placed.
    /// </summary>
    [Fact]
    public void The_pool_holds_300_inactive_particles_of_mass_0_01()
    {
        using var w = new GameWorld();
        Prepare(w);
        for (int i = 0; i < m_PARTICLE_NUM_MAX; i++)
        {
            var o = Global.m_Particle[i]!;
            Assert.False(o.ActiveSelf);
            Assert.Equal(0, Particle(i).m_Status);
            Assert.Equal(255, Particle(i).m_Alpha);
            Assert.Equal(new Vec3(0.035f, 0.035f, 1), o.Transform.LocalScale);
            Assert.Equal(20, o.GetComponent<SpriteRenderer>()!.SortingOrder);
            Assert.Equal(0.01f, o.GetComponent<RigidBody>()!.Mass);
        }
    }

    /// <summary>
    /// 150 + 150 uses up the 300 slots exactly. The third burst finds no free slot, and must
    /// neither fail nor overwrite a particle that is already showing.
    /// </summary>
    [Fact]
    public void Two_bursts_of_150_fill_the_pool_a_third_places_nothing_and_a_reset_starts_again_at_slot_0()
    {
        using var w = new GameWorld();
        Prepare(w);
        ParticleScript.addParticlesByPlaneExplosion(Origin, BlockColor.YELLOW);
        Assert.Equal(150, ParticlesPlaced());
        // Slots 149 and 150 are the two sides of the boundary: the first burst filled 0 to 149
        // without gaps.
        Assert.Equal(1, Particle(149).m_Status);
        Assert.Equal(0, Particle(150).m_Status);
        ParticleScript.addParticlesByPlaneExplosion(Origin, BlockColor.YELLOW);
        Assert.Equal(300, ParticlesPlaced());
        ParticleScript.addParticlesByExplosion(Origin, BlockColor.RED);
        Assert.Equal(300, ParticlesPlaced());
        // Placing gives each slot its own pair of layers, 20 + 2 × slot for the root and one more
        // for its child. Slot 7 gets 34 and 35, so neighbouring particles never share an order.
        Assert.Equal(34, Global.m_Particle[7]!.GetComponent<SpriteRenderer>()!.SortingOrder);
        Assert.Equal(35, Global.m_Particle[7]!.Children[0].GetComponent<SpriteRenderer>()!.SortingOrder);

        ParticleScript.resetParticles();
        Assert.Equal(0, ParticlesPlaced());
        ParticleScript.addParticlesByWallCollision(Origin);
        Assert.Equal(10, ParticlesPlaced());
        Assert.Equal(20, Global.m_Particle[0]!.GetComponent<SpriteRenderer>()!.SortingOrder);
        Assert.Equal(21, Global.m_Particle[0]!.Children[0].GetComponent<SpriteRenderer>()!.SortingOrder);
    }

    /// <summary>
    /// Columns are the burst to call, its particle count, the speed bounds, the size bounds and the
    /// colour. The wall and damage bursts take no colour argument, and their particles are expected
    /// to be yellow.
    /// </summary>
    [Theory]
    [InlineData(0, 10, 1, 15, 0.3f, 0.6f, BlockColor.YELLOW)]
    [InlineData(1, 100, 5, 35, 0.5f, 1.5f, BlockColor.GREEN)]
    [InlineData(2, 150, 1, 15, 0.2f, 1.0f, BlockColor.GREEN)]
    [InlineData(3, 30, 1, 30, 0.5f, 1.0f, BlockColor.YELLOW)]
    [InlineData(4, 50, 10, 30, 0.5f, 1.0f, BlockColor.GREEN)]
    public void A_burst_draws_angle_speed_and_size_in_that_order_for_each_particle(int burst, int count, int speedA, int speedB, float sizeLo, float sizeHi, BlockColor colour)
    {
        using var w = new GameWorld();
        Prepare(w);
        // The expected list is drawn first from this seed. Angle, speed and size must be drawn per
        // particle in the burst's own order, since one extra or swapped draw shifts every later
        // value.
        RandomNumbers.Seed(1234);
        var expected = new List<(int Th, int Speed, float Size)>();
        for (int i = 0; i < count; i++)
        {
            int th = RandomNumbers.Int(0, 360);
            int speed = RandomNumbers.Int(speedA, speedB);
            float size = RandomNumbers.Float(sizeLo, sizeHi);
            expected.Add((th, speed, size));
        }
        // Rewinds the generator, so the burst sees the same sequence as the loop above.
        RandomNumbers.Seed(1234);
        switch (burst)
        {
            case 0: ParticleScript.addParticlesByWallCollision(Origin); break;
            case 1: ParticleScript.addParticlesByGoal(Origin, BlockColor.GREEN); break;
            case 2: ParticleScript.addParticlesByPlaneExplosion(Origin, BlockColor.GREEN); break;
            case 3: ParticleScript.addParticlesByDamage(Origin); break;
            default: ParticleScript.addParticlesByExplosion(Origin, BlockColor.GREEN); break;
        }
        Assert.Equal(count, ParticlesPlaced());
        for (int i = 0; i < count; i++)
        {
            var o = Global.m_Particle[i]!;
            var (th, speed, size) = expected[i];
            // The angle is drawn as whole degrees and becomes the rotation, while the speed is the
            // length of the velocity, compared to three places because it was split into x and y.
            Assert.Equal(th, o.Transform.LocalRotation);
            Assert.Equal(new Vec3(size, size, 1), o.Transform.LocalScale);
            Assert.Equal(speed, o.GetComponent<RigidBody>()!.Velocity.Length, 3);
            Assert.Equal(new Vec3(Origin.X, Origin.Y, 0), o.Transform.WorldPosition);
            Assert.Equal("Particle", o.Tag);
            Assert.Equal("Particle", o.LayerName);
            Assert.True(o.GetComponent<BoxCollider>()!.Enabled);
            Assert.False(o.GetComponent<CircleCollider>()!.Enabled);
            // The colour shows on the child's sprite; the bursts use square particles, hence the
            // box collider above.
            Assert.Same(Global.m_MissileSpriteSquare[(int)colour], o.Children[0].GetComponent<SpriteRenderer>()!.Sprite);
        }
    }

    [Theory]
    [InlineData(ShootBlockScript.MissileShape.BALL, true, BlockColor.RED)]
    [InlineData(ShootBlockScript.MissileShape.SQUARE, false, BlockColor.RED)]
    [InlineData(ShootBlockScript.MissileShape.BALL, false, BlockColor.BLACK)]
    public void One_particle_takes_its_shape_collider_layer_and_placement(ShootBlockScript.MissileShape shape, bool collide, BlockColor colour)
    {
        using var w = new GameWorld();
        Prepare(w);
        var root = Global.m_Particle[0]!.GetComponent<SpriteRenderer>()!;
        // Kept from before the call, because a ball replaces the root's sprite while a square
        // leaves it as it was.
        var templateSprite = root.Sprite;
        ParticleScript.addParticle(1, 2, 10, 180, 0.5f, 2, shape, colour, collide);
        var o = Global.m_Particle[0]!;
        // Size 0.5 is the height, and the following 2 stretches only the width: 0.5 × 2 = 1. Speed
        // 10 at 180 degrees gives a velocity of (-10, 0).
        Assert.Equal(new Vec3(1, 0.5f, 1), o.Transform.LocalScale);
        var v = o.GetComponent<RigidBody>()!.Velocity;
        Assert.Equal(-10, v.X, 4);
        Assert.Equal(0, v.Y, 4);
        bool ball = shape == ShootBlockScript.MissileShape.BALL;
        Assert.Equal(ball, o.GetComponent<CircleCollider>()!.Enabled);
        Assert.Equal(!ball, o.GetComponent<BoxCollider>()!.Enabled);
        Assert.Same(ball ? Global.m_MissileSpriteBall[(int)colour] : templateSprite, root.Sprite);
        // There is no black ball sprite, so the root ends up with none, rather than keeping the
        // template's.
        if (colour == BlockColor.BLACK && ball) Assert.Null(root.Sprite);
        // Tag and layer change together: the collide flag picks the name, and the collider is
        // enabled in both cases.
        string name = collide ? "Particle" : "NoCollideParticle";
        Assert.Equal(name, o.Tag);
        Assert.Equal(name, o.LayerName);
    }
}
