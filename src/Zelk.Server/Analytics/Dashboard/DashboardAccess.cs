using System.Security.Cryptography;
using System.Text;
using Microsoft.AspNetCore.Http;

namespace Zelk.Server.Analytics.Dashboard;

/// <summary>
/// Who may read the dashboard's figures: anyone when the server listens on a loopback address only, else a request
/// with <c>Authorization: Bearer TOKEN</c> for the <c>dashboard.token</c> setting, compared in constant time.
/// </summary>
internal sealed class DashboardAccess
{
    private readonly byte[]? _token;

    public DashboardAccess(bool open, string? token)
    {
        IsOpen = open;
        _token = token is null ? null : SHA256.HashData(Encoding.UTF8.GetBytes(token));
    }

    public bool IsOpen { get; }

    public bool Allows(HttpRequest request)
    {
        ArgumentNullException.ThrowIfNull(request);
        if (IsOpen)
        {
            return true;
        }

        var header = request.Headers.Authorization.ToString();
        const string Scheme = "Bearer ";
        if (_token is null || !header.StartsWith(Scheme, StringComparison.OrdinalIgnoreCase))
        {
            return false;
        }

        // Hashing first makes both sides the same length, so the comparison time says nothing about the token.
        var sent = SHA256.HashData(Encoding.UTF8.GetBytes(header[Scheme.Length..].Trim()));
        return CryptographicOperations.FixedTimeEquals(sent, _token);
    }
}
