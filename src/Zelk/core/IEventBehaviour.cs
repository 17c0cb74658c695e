namespace Zelk;

/// <summary>A behaviour the bus drives; it is called only while <see cref="IsActive"/> answers true.</summary>
public interface IEventBehaviour
{
    bool IsActive();
}
