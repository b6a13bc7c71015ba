/*
 * Ties each campaign level to the method that lays it out, by position in one table. Build is
 * handed a Level to fill and gives back a string, which in the late designs is a one-sentence
 * description of the level. Setting up the table runs no design, since it stores method references
 * that do their work when Build is called. The name and signature are plain text beside that
 * reference, so neither follows a change made inside the design. The checker finds templates by
 * data number, which it looks up by index in Constants.m_LevelJyunban, so index and data number
 * are separate things.
 */
namespace Kestrelbane.LevelGen.Campaign;

/// <summary>
/// The campaign in play order: for each level index its design and its pattern signature, the few words
/// that say what makes it what it is (sources, motion of the sources, the shape of a volley, obstacles).
/// No two levels share a signature; <c>LevelGen --ideas</c> prints the pairwise check.
/// </summary>
internal static class Plan
{
    /// <summary>
    /// Name and Build are paired by hand and need not share wording: "Snakes" runs Designs.Zigzag
    /// and "Workshop" runs Designs.Everything, so find a level's code through Build. Signature is
    /// free text in two or three fields parted by " | ": the sources, then the volley, then motion
    /// or obstacles. For example "2 fixed | 2-arm spiral | 2 turning crosses" stands for
    /// Designs.Gears, which adds two shooters and two carriers.
    /// </summary>
    public sealed record Entry(string Name, Func<Level, string> Build, string Signature);

    /// <summary>
    /// The position is the level index, counted from 0: of the 48 entries, "Burst rings" sits at 32
    /// and "Finale" at 47. Inserting or removing a line shifts all later designs to another index,
    /// while swapping two lines moves just those two. When a design's sources, volley or obstacles
    /// change, edit its signature here as well, because it is typed in and not worked out from the
    /// design.
    /// </summary>
    public static readonly Entry[] Levels =
    [
        new("Swing", Designs.Swing, "1 fixed | single | slow swing"),
        new("Pinwheel", Designs.Pinwheel, "1 fixed | 4-arm spiral | on-off"),
        new("Twin fans", Designs.TwinFans, "2 fixed | fan | swing, flips per cycle"),
        new("Crossfire", Designs.Crossfire, "4 side | single long | swing"),
        new("Ricochet", Designs.Ricochet, "1 fixed | single | bounce off sides, sweep up"),
        new("Machinery", Designs.Machinery, "1 fixed | opposite pair turning | shuttles, pulser"),
        new("Windmill", Designs.Windmill, "1 fixed | 2-arm spiral | turning cross"),
        new("Rockfall", Designs.Rockfall, "1 fixed | slow opposite pair | falling crates and balls"),
        new("Twin spirals", Designs.TwinSpirals, "2 fixed | 3-arm spiral counter-turning"),
        new("Curtain", Designs.Curtain, "columns | single | staggered on-off"),
        new("Long darts", Designs.DriftCrossfire, "3 side + drifter | long single, speed jitter | swing"),
        new("Swinging sprinkler", Designs.SwingingSprinkler, "1 fixed + 1 | fan | wide swing"),
        new("Drifters", Designs.Drifters, "3 drifting | fan | flips per cycle"),
        new("Sweeping bars", Designs.SweepingBars, "2 fixed | single | swing, shuttles"),
        new("Pulsing blocks", Designs.PulsingBlocks, "1 fixed | 3-arm spiral | pulsers"),
        new("Ceiling bounce", Designs.CeilingBounce, "2 low + 1 | single jittered | bounce off lid"),
        new("Uneven rain", Designs.UnevenRain, "6 fixed | single | speed and angle jitter"),
        new("Shotgun", Designs.Shotgun, "2 fixed | scattered burst | turns per cycle"),
        new("Turntable", Designs.Turntable, "2 carried | single turning | carrier"),
        new("Rockfall crossfire", Designs.RockfallCrossfire, "2 side | single | falling crates"),
        new("Flower", Designs.Flower, "1 fixed | ring | offset per ring"),
        new("Four posts", Designs.FourPosts, "4 fixed square | 2-arm spiral alternating"),
        new("Geysers", Designs.Geysers, "3 low + 1 | jet burst | cycle swing"),
        new("Snakes", Designs.Zigzag, "3 fixed | single | fast small swing, cycle swing"),
        new("Pendulum", Designs.Pendulum, "2 fixed | long single | slow wide swing"),
        new("Drifting spirals", Designs.DriftingSpiral, "2 drifting | spiral"),
        new("Shuttle lanes", Designs.ShuttleLanes, "1 fixed | opposite pair turning | 4 shuttles"),
        new("Scatter crossfire", Designs.JitterCrossfire, "4 side | single | wide angle jitter"),
        new("Spinning trio", Designs.SpinningTrio, "3 fixed | 2-arm spiral, 3 speeds"),
        new("Hourglass", Designs.Hourglass, "2 top-bottom | wide fan | swing"),
        new("Lattice", Designs.Lattice, "4 corners | diagonal fan | cycle swing"),
        new("Boxed pulse", Designs.BoxedPulse, "1 fixed | ring turning | 4 pulsers"),
        new("Burst rings", Designs.BurstRings, "3 fixed | ring burst | turns per cycle"),
        new("Fans and pulses", Designs.FansAndPulses, "2 top-bottom | fan | swing, 2 pulsers"),
        new("Gears", Designs.Gears, "2 fixed | 2-arm spiral | 2 turning crosses"),
        new("Drifting rings", Designs.DriftingRings, "3 drifting | ring"),
        new("Storm", Designs.JitterStorm, "5 fixed | single any direction | speed jitter"),
        new("Pistons", Designs.Pistons, "2 side | fan pair | swing, 3 vertical pistons"),
        new("Crossfire spiral", Designs.CrossfireSpiral, "2 side + 1 | long single + 3-arm spiral"),
        new("Billiards", Designs.Billiards, "3 fixed | single jittered | bounce off sides and lid, bumper"),
        new("Ball rain and turntable", Designs.RockfallCarrier, "2 carried | single turning | falling balls"),
        new("Vortex", Designs.Vortex, "6 ring | single slanted turning"),
        new("Spiral storm", Designs.SpiralStorm, "2 fixed close | 2-arm spiral jittered"),
        new("Drifters and bars", Designs.DriftersAndBars, "2 drifting | fan pair wide swing | 2 shuttles"),
        new("Fans from all sides", Designs.FansFromAllSides, "4 sides | fan | swing"),
        new("Pulse grid", Designs.PulsesInABox, "1 fixed | fast 2-arm spiral | 6 pulsers"),
        new("Workshop", Designs.Everything, "3 fixed | spiral + long swing + ring burst | shuttle, turning arm"),
        new("Finale", Designs.Finale, "2 carried + 2 | spiral + ring burst | carrier"),
    ];
}
