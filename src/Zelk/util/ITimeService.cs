namespace Zelk;

/// <summary>Splits a number of seconds into clock parts and renders them as clock text.</summary>
public interface ITimeService
{
    void SetTotalSeconds(int seconds);

    int GetSeconds();

    int GetMinutes();

    /// <summary>Hours within the day.</summary>
    int GetHours();

    string GetTimeString(bool withSpace);
}
