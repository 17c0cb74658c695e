using Vexel;

namespace Zelk;

/// <summary>The gameplay side of the scene; the bus stores it in <see cref="Pool"/> when it finds it.</summary>
public class GamePlayGroup : _BaseBehaviour, IGroup
{
    public Camera? mainCamera;
    public Camera? uiCamera;

    public void LocateGroup() => Pool.Set(this);
}
