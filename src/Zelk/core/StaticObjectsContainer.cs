using Vexel;

namespace Zelk;

/// <summary>Holds the controllers that outlive scene loads; the bus looks below <see cref="staticControllersParent"/> first.</summary>
public class StaticObjectsContainer : Component
{
    public SceneNode? staticControllersParent;
}
