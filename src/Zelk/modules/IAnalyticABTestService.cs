namespace Zelk;

/// <summary>A/B tests: players are assigned a variant by weight once per install, and read it back.</summary>
public interface IAnalyticABTestService
{
    /// <summary>
    /// Validates and registers the test and assigns the player if due; <paramref name="actionLog"/> receives the
    /// variant name on a fresh assignment. An invalid test ends a device run with an abort.
    /// </summary>
    void SetUpTest(ABTestConfig config, int versionCode, bool isNewInstall, Action<string>? actionLog);

    bool IsActive(string keyNameAB);

    /// <summary>Whether a value is stored under the key, registered or not.</summary>
    bool HasValue(string keyNameAB);

    int GetValue(string keyNameAB, int defaultValue);

    ABTestConfig? GetConfig(string keyNameAB);
}
