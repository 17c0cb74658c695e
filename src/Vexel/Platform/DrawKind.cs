namespace Vexel;

public enum DrawKind
{
    Rect,
    Texture,
    Text,
    PushClip,
    PopClip,
}
