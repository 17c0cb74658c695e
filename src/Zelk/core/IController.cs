namespace Zelk;

/// <summary>A controller registers itself in <see cref="Controllers"/> under its own class when the bus finds it.</summary>
public interface IController
{
    void LocateController();
}
