/*
 * Driven by the bus's OnFrame, which reads Clock.DeltaTime once, so one walk hands out one value.
 */
namespace Zelk;

public interface IEventUpdate : IEventBehaviour
{
    void BehaviourUpdate(float deltaTime);
}
