namespace Zelk.Tests.core;

/// <summary>A group that stores itself in the pool and journals that it did.</summary>
public sealed class ProbeGroup : _BaseBehaviour, IGroup
{
    public List<string> Journal { get; set; } = [];

    public void LocateGroup()
    {
        Pool.Set(this);
        Journal.Add(Object.Name + ".group");
    }
}
