using Kestrelbane.Runtime;
using static Kestrelbane.Constants;

namespace Kestrelbane;

/// <summary>
/// The plane's collider string: a thin trigger laid each steering frame along the plane's path, so a
/// fast drag across an obstacle between two physics steps still ends the attempt. It counts only
/// before the goal time, and never for an object tagged "Goal".
/// </summary>
public sealed class PlaneColliderStringScript : Component
{
    protected override void OnTriggerEntry(in Contact contact)
    {
        if (Global.m_CurrentGameState != GameState.PLAYING) return;
        if (contact.Other.Tag == "Goal") return;
        SceneObject.SetActive(false);
        PlaneScript.crash(Global.m_Plane);
    }
}
