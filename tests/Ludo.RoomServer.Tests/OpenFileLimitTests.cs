using Ludo.RoomServer.Hosting;
using Ludo.RoomServer.Tests.Fixtures;

namespace Ludo.RoomServer.Tests;

/// <summary>The limit is the process's own: no other test's server may start while this one has lowered it.</summary>
[CollectionDefinition(nameof(OpenFileLimitTests), DisableParallelization = true)]
public sealed class OpenFileLimitCollection;

/// <summary>The server takes all the files its hard limit allows when it starts (Linux; elsewhere there is nothing to check).</summary>
[Collection(nameof(OpenFileLimitTests))]
public sealed class OpenFileLimitTests
{
    [Fact]
    public async Task Starting_the_server_raises_a_low_soft_limit_to_the_hard_one()
    {
        if (OpenFileLimit.Read() is not { } start || start.Hard < 2048) return;
        Assert.True(OpenFileLimit.TrySetSoft(1024));
        Assert.Equal(1024UL, OpenFileLimit.Read()!.Value.Soft);

        var server = new RoomServerFixture();
        await server.InitializeAsync();
        try
        {
            Assert.Equal(start.Hard, OpenFileLimit.Read()!.Value.Soft);
            Assert.Contains(server.Logs.Lines, line => line.Text.Contains($"Open-file limit {start.Hard} (was 1024", StringComparison.Ordinal));
        }
        finally
        {
            await server.DisposeAsync();
            OpenFileLimit.TrySetSoft(start.Soft);
        }
    }
}
