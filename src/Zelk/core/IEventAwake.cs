/*
 * Called from the bus's InitFromAwake after all dispatch arrays are filled, so an event raised
 * inside it can already reach listeners.
 */
namespace Zelk;

public interface IEventAwake : IEventBehaviour
{
    void BehaviourAwake();
}
