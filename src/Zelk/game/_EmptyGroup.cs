using Vexel;

namespace Zelk;

/// <summary>The pattern for a new group: the bus stores it in <see cref="Pool"/> when it finds it.</summary>
public class _EmptyGroup : _BaseBehaviour, IGroup
{
    public SceneObject? emptyObject;
    public SceneNode? emptyTransform;

    public void LocateGroup() => Pool.Set(this);
}
