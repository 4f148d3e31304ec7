using Ludo.Client.Common.Backend;

namespace Ludo.Client.Wallet;

/// <summary>The buyer named on a payment link.</summary>
public sealed record Customer(string name, string contact, string email);

/// <summary>
/// A payment link as the wallet asks the backend for it. The backend makes it at the gateway with its own key pair
/// and sets the expiry itself, a fixed time ahead of its clock, so the record carries none.
/// </summary>
public sealed record PaymentClass(int amount, string currency, bool accept_partial, string reference_id, string description, Customer customer)
{
    public const string Rupees = "INR";

    /// <summary>The record as the form fields of the backend's link request, nested members as "customer[name]".</summary>
    public BackendRequest AddTo(BackendRequest request) => request
        .Field("amount", amount.ToString(System.Globalization.CultureInfo.InvariantCulture))
        .Field("currency", currency)
        .Field("accept_partial", accept_partial ? "true" : "false")
        .Field("reference_id", reference_id)
        .Field("description", description)
        .Field("customer[name]", customer.name)
        .Field("customer[contact]", customer.contact)
        .Field("customer[email]", customer.email);
}

/// <summary>The backend's two payment-link calls; the client never talks to the gateway itself.</summary>
public static class PaymentLinkPaths
{
    public const string Create = "/api/wallet/payment-link/create";
    public const string Fetch = "/api/wallet/payment-link/fetch";
}
