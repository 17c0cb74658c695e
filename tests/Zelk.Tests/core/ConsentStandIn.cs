namespace Zelk.Tests.core;

/// <summary>Holds the bus back until the test grants consent; answers at once when consent was granted before.</summary>
public sealed class ConsentStandIn : Vexel.Component, IConsentGate
{
    private Action? _onGetDone;

    public bool AlreadyGranted { get; set; }

    public bool IsWaiting => _onGetDone is not null;

    /// <summary>The callback the bus handed over, for tests that answer more than once or late.</summary>
    public Action? Callback { get; private set; }

    /// <summary>The configuration the bus handed over.</summary>
    public ServicesConfig? Config { get; private set; }

    public void StartGetConsent(ServicesConfig? config, Action? onGetDone)
    {
        ArgumentNullException.ThrowIfNull(onGetDone);
        Config = config;
        Callback = onGetDone;
        if (AlreadyGranted)
        {
            onGetDone();
            return;
        }

        _onGetDone = onGetDone;
    }

    public void Grant()
    {
        var done = _onGetDone;
        _onGetDone = null;
        done?.Invoke();
    }
}
