namespace Zelk;

/// <summary>The native bridge for Android builds, without the platform's own user interface.</summary>
public sealed class AndroidNativeMock : NativeMock;
