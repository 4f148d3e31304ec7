namespace Ludo.Identity.Phone;

/// <summary>
/// Stands in for an SMS gateway: the code goes to the service log, where the person testing reads it.
/// The code is shown on purpose; the number is masked.
/// </summary>
internal sealed class SmsOutbox(ILogger<SmsOutbox> logger)
{
    public void Deliver(PendingCode pending) =>
        logger.LogInformation("Verification code for {PhoneNumber}: {Code}", PhoneNumber.Mask(pending.PhoneNumber), pending.Code);
}
