using System.Text.Json.Serialization;

namespace Ludo.PaymentGateway.Api;

/// <summary>The interface's error body: {"error": {...}}.</summary>
public sealed record GatewayError([property: JsonPropertyName("error")] GatewayErrorBody Error)
{
    public const string BadRequest = "BAD_REQUEST_ERROR";
    public const string ServerError = "SERVER_ERROR";

    /// <summary>A refused input, naming the field when one is to blame.</summary>
    public static GatewayError Validation(string description, string? field = null) =>
        new(new GatewayErrorBody(BadRequest, description, "business", "payment_initiation", "input_validation_failed", field));

    /// <summary>Credential failures carry "NA" in place of a source, step and reason.</summary>
    public static GatewayError Authentication(string description) =>
        new(new GatewayErrorBody(BadRequest, description, "NA", "NA", "NA", null));

    public static GatewayError Internal() =>
        new(new GatewayErrorBody(ServerError, "The server encountered an error. The incident has been reported to admins.", "NA", "NA", "NA", null));
}

public sealed record GatewayErrorBody(
    string Code,
    string Description,
    string Source,
    string Step,
    string Reason,
    [property: JsonIgnore(Condition = JsonIgnoreCondition.WhenWritingNull)] string? Field)
{
    public IReadOnlyDictionary<string, string> Metadata { get; init; } = new Dictionary<string, string>();
}
