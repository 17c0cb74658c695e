namespace Zelk;

/// <summary>A group stores itself in <see cref="Pool"/> under its own class when the bus finds it.</summary>
public interface IGroup
{
    void LocateGroup();
}
