/*
 * Called from the bus's OnFirstFrame, which reaches no behaviour while the dispatch arrays are
 * unbuilt.
 */
namespace Zelk;

public interface IEventStart : IEventBehaviour
{
    void BehaviourStart();
}
