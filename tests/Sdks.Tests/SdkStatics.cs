namespace Sdks.Tests;

/// <summary>Tests that touch the SDK stand-ins' process-wide state run one at a time.</summary>
[CollectionDefinition(nameof(SdkStatics), DisableParallelization = true)]
public sealed class SdkStatics;
