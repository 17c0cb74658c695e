/*
 * Drives ConsentController through the canvas that ConsentFixture builds, on a device run stepped
 * by EngineScope. In each test a first step lets the component start, then StartGetConsent either
 * finishes at once on stored consent or shows the panel and waits for a click. The callback counts
 * in _done, and the results are read from the scene objects, the preferences and the platform's
 * list of opened pages.
 */
using System.Numerics;
using Vexel;
using Zelk.Testing;

namespace Zelk.Tests.modules;

[Collection(nameof(FrameworkStatics))]
public sealed class ConsentControllerTests : IDisposable
{
    private readonly EngineScope _scope = new(editor: false);
    private readonly TempFolder _folder = new();
    private readonly ConsentController _consent = ConsentFixture.Build();
    private int _done;

    public void Dispose()
    {
        _scope.Dispose();
        _folder.Dispose();
    }

    [Fact]
    public void Without_consent_the_panel_waits_for_accept_which_saves_the_flag_at_once()
    {
        var prefsFile = Path.Combine(_folder.Path, FilePrefsStore.DefaultFileName);
        // A store on a real file lets the test open the same file again later and see what has
        // reached the disk.
        Prefs.Store = new FilePrefsStore(prefsFile);
        var stale = 0;
        // Added before the controller's first step; the count must stay 0, which shows that
        // listeners already on the button are dropped.
        _consent.btnAccept!.OnClick.AddListener(() => stale++);
        _scope.Step();

        _consent.StartGetConsent(null, () => _done++);
        _scope.Step();

        Assert.Equal((true, true, false), (_consent.canvasConsent!.ActiveSelf, _consent.panelConsent!.ActiveSelf, _consent.loadingObj!.ActiveSelf));
        Assert.Equal(0, _done);
        Assert.False(new ConsentMock().IsHaveConsent());

        _consent.btnAccept.Click();

        Assert.Equal((1, 0), (_done, stale));
        Assert.False(_consent.canvasConsent.ActiveSelf);
        // Another store on the same file sees the flag: it was saved at the accept, not left for the quit.
        Assert.Equal(1, new FilePrefsStore(prefsFile).GetInt(ConsentMock.IS_ACCEPT_CONSENT, 0));
    }

    [Fact]
    public void Consent_given_before_hides_the_canvas_at_once_and_never_shows_the_panel()
    {
        // A stored 7 counts as consent too, and the flag reads 1 afterwards.
        Prefs.SetInt(ConsentMock.IS_ACCEPT_CONSENT, 7);
        _scope.Step();

        // No step follows, so the callback and the hidden canvas must come from this very call.
        _consent.StartGetConsent(null, () => _done++);

        Assert.Equal(1, _done);
        Assert.False(_consent.canvasConsent!.ActiveSelf);
        Assert.False(_consent.panelConsent!.ActiveSelf);
        Assert.Equal(1, Prefs.GetInt(ConsentMock.IS_ACCEPT_CONSENT, 0));
    }

    /// <summary>
    /// A null setting means no settings file is written, and the button must then open the built-in
    /// default page.
    /// </summary>
    [Theory]
    [InlineData(null, "http://127.0.0.1:5080/privacy")]
    [InlineData("http://127.0.0.1:8080/legal/privacy.html", "http://127.0.0.1:8080/legal/privacy.html")]
    public void The_policy_button_opens_the_privacy_page_of_the_setting(string? setting, string opened)
    {
        if (setting is not null)
        {
            var settings = Path.Combine(_folder.Path, Settings.FileName);
            File.WriteAllText(settings, "{\"" + ConsentController.PRIVACY_POLICY_SETTING + "\": \"" + setting + "\"}");
            Settings.FilePath = settings;
        }

        // A listener left in place would push _done to 100, so the 0 checked below shows that it
        // was removed.
        _consent.btnConsentURL!.OnClick.AddListener(() => _done += 100);
        _scope.Step();
        _consent.StartGetConsent(null, null);

        _consent.btnConsentURL.Click();

        Assert.Equal([opened], _scope.Platform.OpenedUrls);
        Assert.Equal(0, _done);
        Assert.True(_consent.panelConsent!.ActiveSelf);
    }

    [Fact]
    public void The_spinner_turns_clockwise_at_150_degrees_a_second_of_real_time()
    {
        _scope.Step();
        _consent.StartGetConsent(null, null);
        _consent.loadingObj!.SetActive(true);
        _consent.loadingObj.Node.LocalRotation = Quaternion.Identity;
        // Stopping scaled time leaves only real time to turn the spinner. The 30 steps of 1/30
        // second make one second, hence 150 degrees.
        Clock.TimeScale = 0f;

        _scope.Step(30, delta: 1f / 30f);

        // Turning about the negative Z axis is clockwise as seen by the viewer.
        var expected = Quaternion.CreateFromAxisAngle(-Vector3.UnitZ, 150f * MathF.PI / 180f);
        var turn = _consent.loadingObj.Node.LocalRotation;
        // A quaternion and its negative are the same rotation, hence the absolute value. A limit
        // of 0.9999 allows an error of about 1.6 degrees.
        Assert.True(MathF.Abs(Quaternion.Dot(expected, turn)) > 0.9999f, "turned to " + turn);
    }

}
