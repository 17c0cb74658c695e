using Vexel;

namespace TemplateGame;

/// <summary>Quits the game in order when Escape goes down, as a desktop player expects; on its own object, so it works on the consent screen too.</summary>
public sealed class QuitOnEscape : Component
{
    protected override void OnFrame()
    {
        if (Input.GetKeyDown(Key.Escape))
        {
            App.Quit();
        }
    }
}
