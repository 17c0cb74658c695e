using Vexel;

namespace Zelk;

/// <summary>One remote configuration value (a configuration asset): read from the remote data service under <see cref="keyName"/>.</summary>
[Serializable]
public class RemoteConfigData : ConfigAsset
{
    public string keyName = string.Empty;
    public string remoteKeyAndroid = string.Empty;
    public string remoteKeyIOS = string.Empty;
    public string testValue = string.Empty;
}
