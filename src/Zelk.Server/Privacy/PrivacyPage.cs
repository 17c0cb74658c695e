namespace Zelk.Server.Privacy;

/// <summary>Answers <c>GET /privacy</c>: a placeholder privacy policy, so the consent screen's button opens a page in local runs.</summary>
internal static class PrivacyPage
{
    public const string Html =
        """
        <!DOCTYPE html>
        <html lang="en">
        <head><meta charset="utf-8"><title>Privacy policy</title></head>
        <body>
        <h1>Privacy policy</h1>
        <p>This page stands in for the game's privacy policy in local runs. A released game points its
        <code>consent.privacyPolicyUrl</code> setting at its own published policy.</p>
        </body>
        </html>
        """;

    public static IResult Answer() => Results.Content(Html, "text/html; charset=utf-8");
}
