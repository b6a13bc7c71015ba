namespace Kestrelbane.Runtime;

/// <summary>
/// Starting the physics afresh (a level begins). The engine's broad phase hands out its proxy numbers from a free
/// list in the order earlier proxies were freed, and those numbers decide which fixture of a new contact is its
/// first, and the order pairs are found in: so the last bits of what the solver computes. Without this a level
/// played after an hour of other levels would not play the same as in a game just started.
/// </summary>
public static class PhysicsAfresh
{
    /// <summary>The next time the queued changes are applied (the end of this frame), before they are: the bodies
    /// still in play leave the broad phase, it is made as new, and everything enters it in order from then on, as in
    /// a world just made.</summary>
    public static void Request()
    {
        if (HostContext.Current.Scene is { } scene) scene.Physics.AfreshDue = true;
    }
}

internal sealed partial class PhysicsWorld
{
    /// <summary>The next application of the queue starts the broad phase afresh (<see cref="PhysicsAfresh"/>).</summary>
    internal bool AfreshDue { get; set; }

    /// <summary>Every body in play leaves the engine's broad phase, which gets a new proxy tree sized as at the world's
    /// start (the still pairs a new tree too); they enter again in slot order, as bodies coming back into play do
    /// (<see cref="EnableWaiting"/>).</summary>
    private void StartAfresh()
    {
        AfreshDue = false;
        var world = _world;
        if (world == null) return;
        for (int i = 0; i < _live.Count; i++)
        {
            var h = _live[i];
            if (!h.Body.Enabled) continue;
            h.Body.Enabled = false;
            h.EnablePending = true;
            _enabling.Add(h);
        }
        _stillPairs.Renew();
        if (world.ContactManager.BroadPhase is LayerBroadPhase ours && ours.Renew()) return;
        var context = HostContext.Current;
        if (context.LoggedTreeRenewal) return;
        context.LoggedTreeRenewal = true;
        Log.Line("physics: the broad phase could not be started afresh (not the game's own, or still holding proxies); a level may play differently after others");
    }
}
