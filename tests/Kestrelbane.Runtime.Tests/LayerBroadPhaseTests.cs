/*
 * Runs LayerBroadPhase beside the physics library's DynamicTreeBroadPhase and demands the same
 * outcome. The first test builds two Field worlds from one seed, steps them in lockstep and
 * compares touches, contact counts and body states after each step. The second calls UpdatePairs
 * directly and compares the reported proxy pairs with a list worked out by hand. Both Fields must
 * draw their random numbers in the same order, or they would part for reasons that have nothing to
 * do with the broad phase.
 */
using Kestrelbane.Runtime;
using nkast.Aether.Physics2D.Collision;
using nkast.Aether.Physics2D.Dynamics;
using AVec = nkast.Aether.Physics2D.Common.Vector2;

namespace Kestrelbane.Runtime.Tests;

/// <summary>The game's broad phase against the engine's own: the same world on each steps bit for bit alike, and
/// the pairs it leaves out are only those that can never touch.</summary>
public sealed class LayerBroadPhaseTests
{
    /// <summary>
    /// Categories are bit flags, so a mask can join several. Two fixtures meet only when each one's
    /// mask holds the other's category.
    /// </summary>
    private const Category Missile = Category.Cat1, Wall = Category.Cat2, Plane = Category.Cat3, Ghost = Category.Cat4;

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    public void A_world_on_it_steps_exactly_as_on_the_engines_own(int seed)
    {
        var ours = new Field(new World(new LayerBroadPhase(64, 64)), seed);
        var engines = new Field(new World(new DynamicTreeBroadPhase()), seed);
        // Comparing after every step makes a failure name the first step that differs, not a later
        // consequence of it.
        for (int step = 0; step < 240; step++)
        {
            ours.Step(step);
            engines.Step(step);
            // Touches is never cleared, so this compares the whole history: which bodies met, in
            // what order, and which was fixture A.
            Assert.Equal(engines.Touches, ours.Touches);
            Assert.Equal(engines.World.ContactCount, ours.World.ContactCount);
            for (int i = 0; i < ours.Bodies.Count; i++)
            {
                var a = ours.Bodies[i];
                var b = engines.Bodies[i];
                // Exact equality, with no tolerance: contacts solved in another order can change
                // just the last bits, and that must fail too.
                Assert.True(a.Position == b.Position && a.Rotation == b.Rotation && a.LinearVelocity == b.LinearVelocity,
                    $"step {step}, body {i}: {a.Position} turned {a.Rotation} on ours, {b.Position} turned {b.Rotation} on the engine's");
            }
        }
        // Two empty lists would also be equal, so the comparison proves something only if the
        // field was busy.
        Assert.True(ours.Touches.Count > 50, "the field should make plenty of touches");
    }

    [Fact]
    public void Pairs_of_layers_that_never_meet_are_left_out_and_the_others_come_once_each_in_the_engines_order()
    {
        var world = new World(new LayerBroadPhase(16, 16));
        var broadPhase = (LayerBroadPhase)world.ContactManager.BroadPhase;
        // three missiles on one spot, on a wall they meet, with a ghost that meets nothing (the bodies first: the
        // world looks for pairs itself whenever a body is added)
        var layers = new[] { (Missile, Wall), (Missile, Wall), (Missile, Wall), (Wall, Missile), (Ghost, Category.None) };
        var bodies = layers.Select(l => world.CreateBody(new AVec(0, 0), 0, l.Item1 == Wall ? BodyType.Static : BodyType.Dynamic)).ToList();
        for (int i = 0; i < bodies.Count; i++)
        {
            var f = bodies[i].CreateRectangle(1, 1, 1, AVec.Zero);
            f.CollisionCategories = layers[i].Item1;
            f.CollidesWith = layers[i].Item2;
        }
        var pairs = new List<(int, int)>();
        broadPhase.UpdatePairs((a, b) => pairs.Add((a, b)));
        int Id(int body) => bodies[body].FixtureList[0].Proxies[0].ProxyId;
        // Five fixtures on one spot overlap in ten pairs; only the three of a missile with the
        // wall may be reported. With ids 0 to 4 in body order that is (0,3), (1,3), (2,3): lower
        // id first, sorted by the higher id and then the lower.
        var expected = new[] { (Id(0), Id(3)), (Id(1), Id(3)), (Id(2), Id(3)) }
            .Select(p => (Math.Min(p.Item1, p.Item2), Math.Max(p.Item1, p.Item2))).OrderBy(p => p.Item2).ThenBy(p => p.Item1).ToList();
        Assert.Equal(expected, pairs);
    }

    /// <summary>A small busy field: missiles that meet walls and the plane but never each other, a kinematic plane
    /// swept through them, walls, ghosts meeting nothing, and every few steps a missile taken out of play and put
    /// back at the spout, or placed anew while in play, as the game's pools do.</summary>
    private sealed class Field
    {
        public readonly World World;
        /// <summary>
        /// The order matters to Step: 0 to 3 are walls, 4 the plane, 5 to 64 missiles, 65 to 70
        /// ghosts.
        /// </summary>
        public readonly List<Body> Bodies = new();
        public readonly List<(int, int)> Touches = new();
        private readonly Random _random;
        private readonly Body _plane;

        public Field(World world, int seed)
        {
            World = world;
            world.Gravity = new AVec(0, -2);
            _random = new Random(seed);
            for (int i = 0; i < 4; i++)
            {
                // The first two walls stand at x -6 and 6, 1 wide and 13 high; the other two lie
                // at y -6 and 6. Together they close a box whose inside runs from -5.5 to 5.5 each
                // way.
                var w = world.CreateBody(new AVec(i < 2 ? (i == 0 ? -6 : 6) : 0, i < 2 ? 0 : (i == 2 ? -6 : 6)), 0, BodyType.Static);
                Filter(w.CreateRectangle(i < 2 ? 1 : 13, i < 2 ? 13 : 1, 1, AVec.Zero), Wall, Missile | Plane);
                Bodies.Add(w);
            }
            _plane = world.CreateBody(new AVec(-4, -3), 0, BodyType.Kinematic);
            Filter(_plane.CreateCircle(0.6f, 1), Plane, Missile | Wall);
            _plane.LinearVelocity = new AVec(2, 1.2f);
            Bodies.Add(_plane);
            for (int i = 0; i < 60; i++)
            {
                var m = world.CreateBody(Spout(), (float)_random.NextDouble(), BodyType.Dynamic);
                if (i % 3 == 0) Filter(m.CreateCircle(0.2f, 1), Missile, Wall | Plane);
                else Filter(m.CreateRectangle(0.3f, 0.2f, 1, AVec.Zero), Missile, Wall | Plane);
                // Every fourth missile is a bullet, so the engine's continuous collision is
                // compared as well.
                m.IsBullet = i % 4 == 0;
                m.LinearVelocity = Heading();
                Bodies.Add(m);
            }
            for (int i = 0; i < 6; i++)
            {
                var g = world.CreateBody(Spout(), 0, BodyType.Dynamic);
                // With no velocity or gravity the ghosts stay at the spout, where missiles keep
                // being placed on top of them.
                Filter(g.CreateCircle(0.5f, 1), Ghost, Category.None);
                g.IgnoreGravity = true;
                Bodies.Add(g);
            }
            world.ContactManager.BeginContact = c =>
            {
                // Records indexes, since the two worlds hold different Body objects. Returning
                // true keeps the contact.
                Touches.Add((Bodies.IndexOf(c.FixtureA.Body), Bodies.IndexOf(c.FixtureB.Body)));
                return true;
            };
        }

        public void Step(int step)
        {
            // Turns at steps 20, 60, 100 and so on, so the plane swings about its start, between x
            // -4.67 and -3.33.
            if (step % 40 == 20) _plane.LinearVelocity = -_plane.LinearVelocity;
            if (step % 3 == 0)
            {
                var m = Bodies[5 + _random.Next(60)];
                var p = Spout();
                bool leaves = _random.Next(2) == 0;
                // Disabling drops the body's proxies and enabling makes new ones at the new place;
                // the other half of the draws move live proxies instead.
                if (leaves) m.Enabled = false;
                m.SetTransformIgnoreContacts(ref p, (float)_random.NextDouble());
                if (leaves) m.Enabled = true;
                m.LinearVelocity = Heading();
            }
            World.Step(1f / 60f);
        }

        /// <summary>
        /// A patch only 0.4 on a side, so missiles overlap each other there and give the broad
        /// phase many pairs to leave out.
        /// </summary>
        private AVec Spout() => new((float)_random.NextDouble() * 0.4f - 0.2f, (float)_random.NextDouble() * 0.4f);

        private AVec Heading()
        {
            float a = (float)(_random.NextDouble() * Math.PI * 2);
            return new AVec(3 * MathF.Cos(a), 3 * MathF.Sin(a));
        }

        private static void Filter(Fixture f, Category category, Category with)
        {
            f.CollisionCategories = category;
            f.CollidesWith = with;
        }
    }
}
