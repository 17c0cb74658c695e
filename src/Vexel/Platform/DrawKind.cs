/*
 * Tags each recorded DrawCall, so its reader knows which optional fields are filled.
 */
namespace Vexel;

public enum DrawKind
{
    Rect,
    RoundedRect,
    Texture,
    Text,
    PushClip,
    PopClip,
}
