using System.Numerics;
using Vexel;

namespace Zelk;

/// <summary>Writes a 2-vector as three info lines: the label, then "x: " and "y: " with the coordinates.</summary>
public class LogHelper
{
    public static void Log(Vector2 v, string label) => Log(v.X, v.Y, label);

    public static void Log(float x, float y, string label)
    {
        Vexel.Log.Info(label);
        Vexel.Log.Info("x: " + x);
        Vexel.Log.Info("y: " + y);
    }
}
