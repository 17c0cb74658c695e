namespace Zelk.Server.Tests.Privacy;

public sealed class PrivacyPageTests
{
    [Fact]
    public async Task AnswersAnHtmlPageThatNamesTheSettingToReplaceIt()
    {
        await using var server = await ZelkServer.StartAsync(LocalServer.Quiet);

        using var response = await LocalServer.Http.GetAsync(new Uri(server.BaseAddress, "privacy"));

        Assert.Equal(200, (int)response.StatusCode);
        Assert.Equal("text/html", response.Content.Headers.ContentType?.MediaType);
        var body = await response.Content.ReadAsStringAsync();
        Assert.Contains("<h1>Privacy policy</h1>", body);
        Assert.Contains("consent.privacyPolicyUrl", body);
    }
}
