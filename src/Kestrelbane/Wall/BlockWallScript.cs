using Kestrelbane.Runtime;

namespace Kestrelbane;

/// <summary>Marks a wall of a level; it has no behaviour of its own (missiles and moving blocks react to its tag).</summary>
public sealed class BlockWallScript : Component
{
}
