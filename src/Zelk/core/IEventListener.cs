/*
 * The bus does not filter by name, so an implementation must compare gameEvent itself.
 */
namespace Zelk;

public interface IEventListener : IEventBehaviour
{
    void OnEventRaise(string gameEvent, EventParam param);
}
