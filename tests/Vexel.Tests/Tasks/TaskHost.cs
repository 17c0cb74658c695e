namespace Vexel.Tests.Tasks;

/// <summary>A bare component to own frame tasks.</summary>
public sealed class TaskHost : Component;
