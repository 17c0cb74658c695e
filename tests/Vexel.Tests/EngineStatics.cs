namespace Vexel.Tests;

/// <summary>Tests that touch the engine's process-wide statics run one at a time.</summary>
[CollectionDefinition(nameof(EngineStatics), DisableParallelization = true)]
public sealed class EngineStatics;
