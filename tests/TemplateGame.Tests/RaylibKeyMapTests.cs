using Vexel;
using Vexel.Raylib;

namespace TemplateGame.Tests;

public class RaylibKeyMapTests
{
    [Fact]
    public void Every_engine_key_has_a_raylib_key()
    {
        var mapped = RaylibPlatform.KeyMap.Select(pair => pair.Key).ToHashSet();
        var missing = Enum.GetValues<Key>().Where(key => key != Key.None && !mapped.Contains(key));
        Assert.Empty(missing);
    }
}
