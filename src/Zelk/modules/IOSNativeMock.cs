namespace Zelk;

/// <summary>The native bridge for iOS builds, without the platform's own user interface.</summary>
public sealed class IOSNativeMock : NativeMock;
