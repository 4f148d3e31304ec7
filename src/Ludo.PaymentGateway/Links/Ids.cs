using System.Security.Cryptography;

namespace Ludo.PaymentGateway.Links;

/// <summary>Ids in the interface's shape: a prefix and 14 random base62 characters.</summary>
public static class Ids
{
    private const string Base62 = "0123456789ABCDEFGHIJKLMNOPQRSTUVWXYZabcdefghijklmnopqrstuvwxyz";

    public static string NewLinkId() => "plink_" + RandomNumberGenerator.GetString(Base62, 14);

    public static string NewPaymentId() => "pay_" + RandomNumberGenerator.GetString(Base62, 14);
}
