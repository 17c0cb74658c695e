namespace Zelk;

/// <summary>The player's country from the device's public IP address, and its region from a built-in table.</summary>
public interface IUserLocation
{
    /// <summary>Starts one lookup; <paramref name="callback"/> (required) gets whether it gave a country.</summary>
    void RequestInfo(Action<bool> callback);

    string GetAddressInfo();

    string GetCountryName();

    string GetCountryCode();

    /// <summary>The first region of the table that lists the country code; empty when none does or nothing is known.</summary>
    string GetRegion();

    /// <summary>Always true in the editor; on a device true when <see cref="GetRegion"/> answers "gdpr".</summary>
    bool IsRegionGDPR();

    bool IsHasInfo();
}
