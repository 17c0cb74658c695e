using Vexel.UI;

namespace Zelk;

/// <summary>The screen over a running level.</summary>
public class ScreenInGame : ScreenUI
{
    public Button? btnRestart;
    public Button? btnLevelWin;
    public Button? btnLevelLose;
}
