using Vexel;
using Vexel.UI;

namespace Zelk;

/// <summary>
/// The UI of the scene: its canvas, the three level screens and a few shared objects. It shows one screen and
/// hides others; the bus stores it in <see cref="Pool"/> when it finds it, which is how <c>UI</c> reaches it.
/// </summary>
public class UIGroup : _BaseBehaviour, IGroup
{
    public Canvas? canvas;
    public CanvasScaler? canvasScaler;
    public EventRouter? eventSystem;

    /// <summary>The area kept free under the bottom banner.</summary>
    public RectNode? bottomAds;

    public Label? textHello;
    public ScreenInGame? screenInGame;
    public ScreenLevelWin? screenLevelWin;
    public ScreenLevelLose? screenLevelLose;

    public void LocateGroup() => Pool.Set(this);

    /// <summary>Deactivates, without effect, every screen on this object or below it that is active in the scene.</summary>
    public void HideAllScreens()
    {
        foreach (var screen in Object.GetComponentsInChildren<ScreenUI>())
        {
            screen.SetActive(false);
        }
    }

    public void ShowScreenByGameState() => ShowScreen(Game.gameState);

    public void ShowScreen(GameState state)
    {
        switch (state)
        {
            case GameState.Playing:
                ShowScreen(screenInGame);
                break;
            case GameState.Win:
                ShowScreen(screenLevelWin);
                break;
            case GameState.Lose:
                ShowScreen(screenLevelLose);
                break;
        }
    }

    public void ShowScreen(ScreenUI? screen)
    {
        if (screen is null)
        {
            return;
        }

        if (screen.isHideAllOtherScreen)
        {
            HideAllScreens();
        }
        else
        {
            foreach (var other in screen.listHideNoEffect ?? [])
            {
                other?.SetActive(false);
            }

            foreach (var other in screen.listHideHaveEffect ?? [])
            {
                other?.Hide();
            }
        }

        screen.Show();
    }

    public void HideScreen(ScreenUI? screen, bool isUseEffect)
    {
        if (screen is null)
        {
            return;
        }

        if (isUseEffect)
        {
            screen.Hide();
        }
        else
        {
            screen.SetActive(false);
        }
    }
}
