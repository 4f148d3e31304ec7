using System.Text.Json;

namespace Ludo.RoomServer.Tests.Fixtures;

/// <summary>Records holding tables compare by reference; their JSON compares by content.</summary>
public static class Json
{
    public static string Of<T>(T value) => JsonSerializer.Serialize(value);
}

/// <summary>Disposes a few clients together at the end of a test.</summary>
public sealed class Disposables(IEnumerable<IAsyncDisposable> items) : IAsyncDisposable
{
    public async ValueTask DisposeAsync()
    {
        foreach (var item in items) await item.DisposeAsync();
    }
}
