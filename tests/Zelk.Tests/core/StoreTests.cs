/*
 * Pins down how the two static stores, `Controllers` and `Pool`, key their entries and treat null.
 * The stores and the log are shared by the whole process, so both are reset before and after each
 * test, and a fresh memory sink captures the messages that the null cases assert on.
 */
using Vexel;

namespace Zelk.Tests.core;

[Collection(nameof(FrameworkStatics))]
public sealed class StoreTests : IDisposable
{
    private readonly MemoryLogSink _log = new();

    public StoreTests()
    {
        StaticStores.Reset();
        Log.Reset();
        Log.AddSink(_log);
    }

    public void Dispose()
    {
        StaticStores.Reset();
        Log.Reset();
    }

    private class Base;

    private sealed class Derived : Base;

    [Fact]
    public void Controllers_are_keyed_by_the_exact_class_and_the_last_add_wins()
    {
        var a = new Derived();
        var b = new Derived();
        Controllers.Add(a);
        Controllers.Add(b);

        Assert.Same(b, Controllers.Get<Derived>());
        // An entry added as `Derived` isn't found through its base class.
        Assert.Null(Controllers.Get<Base>());
    }

    [Fact]
    public void Adding_a_null_controller_is_logged_and_clears_the_entry()
    {
        Controllers.Add(new Derived());
        // The type argument is spelled out because a bare null gives the compiler nothing to infer
        // the key from.
        Controllers.Add<Derived>(null!);

        Assert.Null(Controllers.Get<Derived>());
        Assert.Contains("add null controller", _log.Messages);
    }

    [Fact]
    public void Pool_get_creates_once_and_set_replaces()
    {
        var first = Pool.Get<Derived>();
        Assert.Same(first, Pool.Get<Derived>());

        var loaded = new Derived();
        Pool.Set(loaded);
        Assert.Same(loaded, Pool.Get<Derived>());
    }

    /// <summary>
    /// Unlike `Controllers`, where a null add clears the entry, the pool logs the null and keeps
    /// the object it had.
    /// </summary>
    [Fact]
    public void Pool_refuses_null_and_keeps_the_entry()
    {
        var kept = Pool.Get<Derived>();
        Pool.Set<Derived>(null!);

        Assert.Same(kept, Pool.Get<Derived>());
        Assert.Contains("Cannot set null object to Pool", _log.Messages);
    }

    [Fact]
    public void Pool_stores_a_derived_object_only_under_the_class_named_at_the_call()
    {
        var derived = new Derived();
        Pool.Set<Base>(derived);

        Assert.Same(derived, Pool.Get<Base>());
        // `Get<Derived>` finds no entry under its own key and so creates a new object.
        Assert.NotSame(derived, Pool.Get<Derived>());
    }
}
