using System.Security.Cryptography;
using System.Text;
using Ludo.PaymentGateway.Links;

namespace Ludo.PaymentGateway.Checkout;

/// <summary>
/// The merchant's callback URL with the query the interface appends after a payment, signed
/// with the key secret over "link id|reference id|status|payment id" so the merchant can verify it.
/// </summary>
public static class CallbackLink
{
    public static string? For(PaymentLink link, LinkPayment payment, string status, string keySecret)
    {
        if (string.IsNullOrEmpty(link.CallbackUrl)) return null;
        var reference = link.ReferenceId ?? "";
        var signed = $"{link.Id}|{reference}|{status}|{payment.PaymentId}";
        var signature = Convert.ToHexStringLower(HMACSHA256.HashData(Encoding.UTF8.GetBytes(keySecret), Encoding.UTF8.GetBytes(signed)));
        var query = string.Join("&",
            Pair("razorpay_payment_id", payment.PaymentId),
            Pair("razorpay_payment_link_id", link.Id),
            Pair("razorpay_payment_link_reference_id", reference),
            Pair("razorpay_payment_link_status", status),
            Pair("razorpay_signature", signature));
        return link.CallbackUrl + (link.CallbackUrl.Contains('?') ? "&" : "?") + query;
    }

    private static string Pair(string name, string value) => $"{name}={Uri.EscapeDataString(value)}";
}
