using System.Text.Json;
using System.Text.Json.Serialization;

namespace Ludo.PaymentGateway;

/// <summary>The interface speaks snake_case; stored files use the same spelling.</summary>
internal static class GatewayJson
{
    public static readonly JsonSerializerOptions Options = new(JsonSerializerDefaults.Web)
    {
        PropertyNamingPolicy = JsonNamingPolicy.SnakeCaseLower,
        DefaultIgnoreCondition = JsonIgnoreCondition.Never,
    };
}
