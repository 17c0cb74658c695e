/*
 * Runs the editor, Android and iOS native mocks through the same calls and checks what they log
 * and what their dialogs answer. Operations pairs a call with the exact messages it leaves,
 * Platforms hands out new mocks, and one theory case runs its call on all three. The dialog test
 * needs no engine scope, since it reads just the callbacks.
 */
using Vexel;

namespace Zelk.Tests.modules;

[Collection(nameof(FrameworkStatics))]
public sealed class NativeMockTests
{
    public static TheoryData<string, Action<IPlatformNative>, string[]> Operations => new()
    {
        { "Share", n => n.Share("A", "B"), ["Share", "A : B"] },
        { "Share image", n => n.Share("A", "B", new Texture2D(1, 1)), ["Share image", "A : B"] },
        { "ShowPreloader", n => n.ShowPreloader(), ["ShowPreloader"] },
        { "HidePreloader", n => n.HidePreloader(), ["HidePreloader"] },
        { "SendMail", n => n.SendMail("T", "M", "a@b.c"), ["SendMail", "T : M"] },
        { "ShowConfirm", n => n.ShowConfirm("T", "M", null, "Yes", "No"), ["ShowConfirm", "T : M"] },
        { "ShowAlert", n => n.ShowAlert("T", "M", null, "Ok"), ["ShowAlert", "T : M"] },
    };

    private static IEnumerable<IPlatformNative> Platforms() => [new EditorNativeMock(), new AndroidNativeMock(), new IOSNativeMock()];

    [Theory]
    [MemberData(nameof(Operations))]
    public void Every_platform_logs_what_would_be_shown_as_info_lines(string operation, Action<IPlatformNative> call, string[] lines)
    {
        foreach (var native in Platforms())
        {
            // A scope per mock keeps the lines of one platform out of the exact comparison for the
            // next.
            using var scope = new EngineScope();

            call(native);

            var logged = scope.LogSink.Entries.Select(e => e.Message).ToArray();
            Assert.True(lines.SequenceEqual(logged), native.GetType().Name + " " + operation + " logged: " + string.Join(" | ", logged));
            Assert.All(scope.LogSink.Entries, e => Assert.Equal(LogLevel.Info, e.Level));
        }
    }

    [Fact]
    public void Dialogs_answer_yes_once_at_once()
    {
        foreach (var native in Platforms())
        {
            var answers = new List<bool>();

            native.ShowConfirm("T", "M", answers.Add, "Yes", "No");
            native.ShowAlert("T", "M", answers.Add, "Ok");

            // No frame is stepped before this, so a late, missing or repeated answer changes the
            // list.
            Assert.Equal([true, true], answers);
        }
    }
}
