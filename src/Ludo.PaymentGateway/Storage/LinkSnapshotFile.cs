using System.Text.Json;
using Ludo.PaymentGateway.Links;

namespace Ludo.PaymentGateway.Storage;

/// <summary>All links as one JSON array, replaced whole on each save so a crash never leaves half a file.</summary>
public sealed class LinkSnapshotFile(string path)
{
    public string Path { get; } = System.IO.Path.GetFullPath(path);

    public IReadOnlyList<PaymentLink> Load()
    {
        if (!File.Exists(Path)) return [];
        try
        {
            using var stream = File.OpenRead(Path);
            return JsonSerializer.Deserialize<List<PaymentLink>>(stream, GatewayJson.Options) ?? [];
        }
        catch (JsonException e)
        {
            // Refuse to start over an unreadable file rather than silently forget paid links.
            throw new InvalidOperationException($"The payment link file {Path} is not valid: {e.Message}", e);
        }
    }

    public void Save(IEnumerable<PaymentLink> links)
    {
        var folder = System.IO.Path.GetDirectoryName(Path)!;
        Directory.CreateDirectory(folder);
        var temporary = Path + ".tmp";
        using (var stream = File.Create(temporary))
            JsonSerializer.Serialize(stream, links.OrderBy(l => l.CreatedAt).ThenBy(l => l.Id, StringComparer.Ordinal), GatewayJson.Options);
        File.Move(temporary, Path, overwrite: true);
    }
}
