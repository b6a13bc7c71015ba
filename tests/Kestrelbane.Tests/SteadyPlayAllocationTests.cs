using Kestrelbane.Runtime;
using static Kestrelbane.Constants;

namespace Kestrelbane.Tests;

/// <summary>The game's own level played and steered: game, runtime and physics together allocate nothing per frame.</summary>
[Collection("measurements")]
public sealed class SteadyPlayAllocationTests
{
    [Fact]
    public void Steering_through_level_zero_for_two_thousand_frames_allocates_nothing()
    {
        using var w = new GameWorld(540, 960, configure: o => o.BeforeScene = () => { GameLaunch.PlayIndex = 0; GameLaunch.Mode = Global.DifficultyMode.NORMAL; });
        w.Host.Step(1);
        Global.m_GoalTime = 300; // the shooters keep firing all along (the HUD has its texts for up to ten minutes)
        // whatever the level's layout, the plane must live through the run: its colliders stay out of play
        // (the plane and the string are still moved and laid every frame)
        Global.m_Plane!.GetComponent<CircleCollider>()!.Enabled = false;
        Global.m_PlaneColliderString!.GetComponent<BoxCollider>()!.Enabled = false;
        // a drag up and to the left, then small circles (96 pixels a world unit at 540 × 960)
        w.Host.PointerPress(270, 300);
        w.Host.Step(1);
        float x = 270, y = 300;
        for (int i = 0; i < 14; i++) { x -= 13; y += 40; w.Host.PointerMove(x, y); w.Host.Step(1); }

        void Circle(int frames, ref int frame)
        {
            for (int i = 0; i < frames; i++, frame++)
            {
                float a = frame * 0.05f;
                w.Host.PointerMove(x + 12 * MathF.Cos(a), y - 12 + 12 * MathF.Sin(a));
                w.Host.Step(1);
            }
        }
        int n = 0;
        Circle(600, ref n); // warm-up: every pooled missile and contact has been used once
        long before = GC.GetAllocatedBytesForCurrentThread();
        Circle(2000, ref n);
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal(GameState.PLAYING, Global.m_CurrentGameState);
        Assert.True(Global.m_MissileBlock.Count(m => m != null && m.ActiveSelf) > 0); // the first level is a gentle one: a few missiles at a time
        Assert.Equal(0, allocated);
    }
}
