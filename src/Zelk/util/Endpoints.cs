using Vexel;

namespace Zelk;

/// <summary>
/// Addresses of the studio's web services. Each host is a setting holding scheme, host and port, such as
/// <c>http://127.0.0.1:5080</c>; the default is the local endpoint server, so no public host is built in.
/// </summary>
public static class Endpoints
{
    public const string LOCAL_HOST = "http://127.0.0.1:5080";

    /// <summary>The host of <paramref name="hostSetting"/> followed by <paramref name="path"/>, read at every call.</summary>
    public static string Url(string hostSetting, string path) =>
        Settings.Get(hostSetting, LOCAL_HOST).TrimEnd('/') + path;
}
