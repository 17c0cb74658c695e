namespace Zelk;

/// <summary>Where the server-time module takes the current time from; stored by its integer value.</summary>
public enum TimeCheckType
{
    /// <summary>Never contact the endpoint; every request succeeds at once with the device clock.</summary>
    AllOffline = 0,

    /// <summary>Contact the endpoint; a failed request is reported as a failure.</summary>
    AllOnline = 1,

    /// <summary>Contact the endpoint; a failed request still reports success, the device clock standing in.</summary>
    Mix = 2,
}
