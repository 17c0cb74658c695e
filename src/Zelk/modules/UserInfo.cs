/*
 * Holds two serializable texts, both empty until set.
 */
namespace Zelk;

[Serializable]
public class UserInfo
{
    public string fb_id = string.Empty;
    public string name = string.Empty;
}
