using Kestrelbane.Runtime;

namespace Kestrelbane;

/// <summary>The bottom wall: blocks and balls that touch it are removed for good.</summary>
public sealed class DownSideWallScript : Component
{
    protected override void OnContact(in Contact contact) => touched(contact.Other);

    internal void touched(SceneObject other)
    {
        string tag = other.Tag;
        if (tag == "Block" || tag == "UnbreakableBlock" || tag == "Ball") SceneObject.Destroy(other);
    }
}
