namespace Gadgets.Platform;

/// <summary>
/// The HQ refused a call: its HTTP status and error code ("invalid-credentials", "email-exists" …), and when it
/// said to try again (its Retry-After), if it did. Status 0 is a call that got no answer (a time-out).
/// </summary>
public sealed class HqException(int status, string code, TimeSpan? retryAfter = null) : Exception("HQ answered " + status + " " + code)
{
    public int Status { get; } = status;
    public string Code { get; } = code;
    public TimeSpan? RetryAfter { get; } = retryAfter;
}
