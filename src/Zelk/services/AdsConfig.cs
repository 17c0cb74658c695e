namespace Zelk;

[Serializable]
public class AdsConfig
{
    public AdsPlatformConfig android = new();
    public AdsPlatformConfig ios = new();
}
