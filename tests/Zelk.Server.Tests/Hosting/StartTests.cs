namespace Zelk.Server.Tests.Hosting;

public sealed class StartTests
{
    [Theory]
    [InlineData(-1)]
    [InlineData(65536)]
    public async Task APortOutOfRangeStopsTheStart(int port)
    {
        var e = await Assert.ThrowsAsync<ServerStartException>(() => ZelkServer.StartAsync(LocalServer.Quiet with { Port = port }));

        Assert.Equal($"port {port} is outside 0-65535", e.Message);
    }

    [Fact]
    public async Task ServersOnPortZeroGetPortsOfTheirOwnAndFreeThemOnDispose()
    {
        var first = await ZelkServer.StartAsync(LocalServer.Quiet);
        await using (var second = await ZelkServer.StartAsync(LocalServer.Quiet))
        {
            Assert.NotEqual(first.BaseAddress, second.BaseAddress);
        }

        var port = first.BaseAddress.Port;
        await first.DisposeAsync();
        await using var again = await ZelkServer.StartAsync(LocalServer.Quiet with { Port = port });

        Assert.Equal(first.BaseAddress, again.BaseAddress);
    }
}
