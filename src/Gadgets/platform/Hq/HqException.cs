namespace Gadgets.Platform;

/// <summary>The HQ refused a call: its HTTP status and error code ("invalid-credentials", "email-exists" …).</summary>
public sealed class HqException(int status, string code) : Exception("HQ answered " + status + " " + code)
{
    public int Status { get; } = status;
    public string Code { get; } = code;
}
