namespace Vexel;

/// <summary>Metrics of the drawing surface of the running engine, in pixels; the safe area has its origin bottom-left.</summary>
public static class Screen
{
    public static int Width => Engine.Current?.Platform.Width ?? 0;

    public static int Height => Engine.Current?.Platform.Height ?? 0;

    public static float Dpi => Engine.Current?.Platform.Dpi ?? 96f;

    public static Rect SafeArea
    {
        get
        {
            if (Engine.Current is not { } engine)
            {
                return default;
            }

            return engine.ScreenSpace.FromDrawing(engine.Platform.SafeArea);
        }
    }
}
