/*
 * Tells two kinds of data apart by fixed numbers; an unset value is Normal, because that is 0.
 */
namespace Zelk;

public enum DataType
{
    Normal = 0,
    Secure = 1,
}
