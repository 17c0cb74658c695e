/*
 * Driven by the bus's OnFixedStep, with deltaTime taken from Clock.FixedDeltaTime.
 */
namespace Zelk;

public interface IEventFixedUpdate : IEventBehaviour
{
    void BehaviourFixedUpdate(float deltaTime);
}
