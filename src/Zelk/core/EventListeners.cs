/*
 * Wraps an optional component array in a value type, so copies of the struct share the same array.
 */
using Vexel;

namespace Zelk;

public struct EventListeners
{
    public Component[]? listenersBehaviour;
}
