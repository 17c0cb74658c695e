namespace Vexel.Tweening;

/// <summary>
/// Reads and writes the value a tween drives, as static members of a struct that tweens are made with, so
/// that the write on every frame is a direct call.
/// </summary>
internal interface ITweenAccess<T>
{
    /// <summary>The value now: a property of <paramref name="owner"/>, or what <paramref name="getter"/> reads where one was given.</summary>
    static abstract T Get(object owner, object? getter);

    static abstract void Set(object owner, T value);
}
