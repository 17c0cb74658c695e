namespace Zelk;

/// <summary>The native bridge for the editor and the desktop, without the platform's own user interface.</summary>
public sealed class EditorNativeMock : NativeMock;
