using Vexel;

namespace Zelk;

/// <summary>
/// What a behaviour threw while the bus called it, named with the behaviour's class and scene object.
/// It carries the thrown exception's own stack trace, so the log line points at the throwing code.
/// </summary>
internal sealed class BehaviourException(Component behaviour, string call, Exception thrown)
    : Exception($"{behaviour.GetType().Name} on '{behaviour.Object.Name}' threw in {call}: {thrown.GetType().FullName}: {thrown.Message}", thrown)
{
    public override string? StackTrace => InnerException?.StackTrace;
}
