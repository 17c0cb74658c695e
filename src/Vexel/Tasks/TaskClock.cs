namespace Vexel;

/// <summary>Where the loop stands when a frame task is checked or resumed.</summary>
internal readonly record struct TaskClock(long Frame, long FixedStep, double Time, double RealTime);
