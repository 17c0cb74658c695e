namespace Zelk.Tests;

/// <summary>Tests that touch the framework's or the engine's process-wide statics run one at a time.</summary>
[CollectionDefinition(nameof(FrameworkStatics), DisableParallelization = true)]
public sealed class FrameworkStatics;
