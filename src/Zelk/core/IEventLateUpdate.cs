/*
 * Driven by the bus's OnLateFrame, with deltaTime taken from Clock.DeltaTime.
 */
namespace Zelk;

public interface IEventLateUpdate : IEventBehaviour
{
    void BehaviourLateUpdate(float deltaTime);
}
