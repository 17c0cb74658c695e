/*
 * Called from the bus's OnAppQuit; one that throws does not stop the rest.
 */
namespace Zelk;

public interface IEventQuitApp : IEventBehaviour
{
    void BehaviourQuitApp();
}
