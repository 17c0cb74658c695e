namespace Zelk;

/// <summary>A table from object identifiers to one class of data component.</summary>
public interface IComponentMap
{
    /// <summary>Shared with every caller until the next change; do not write to it.</summary>
    int[] GetArrayObjID();

    bool IsContain(int objID);

    /// <summary>Nothing happens for an identifier that is not present.</summary>
    void Remove(int objID);

    void RemoveAll();
}
