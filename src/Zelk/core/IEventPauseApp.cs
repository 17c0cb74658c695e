/*
 * Receives the flag of the bus's OnAppPause unchanged, true meaning paused.
 */
namespace Zelk;

public interface IEventPauseApp : IEventBehaviour
{
    void BehaviourPauseApp(bool isPause);
}
