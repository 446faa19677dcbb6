namespace Gadgets.Hq.Accounts;

/// <summary>Why a service turned a request down. The endpoints answer each kind with its own HTTP status.</summary>
internal enum RefusalKind
{
    /// <summary>The request itself is wrong (a bad address, a short password).</summary>
    Invalid,
    /// <summary>No proof of who is asking, or a wrong one.</summary>
    Unauthenticated,
    /// <summary>The address is taken.</summary>
    Conflict,
    /// <summary>A limit holds for now; <see cref="Refusal.RetryAfterSeconds"/> says how long.</summary>
    Limited,
    /// <summary>Something the HQ needs (the mail server) is not there; nothing was done.</summary>
    Unavailable,
}

/// <summary>A service's refusal: its kind, the error code the caller sees, and when a limit lets the caller try again.</summary>
internal sealed record Refusal(RefusalKind Kind, string Code, long? RetryAfterSeconds = null)
{
    public static Refusal Invalid(string code) => new(RefusalKind.Invalid, code);
    public static Refusal Unauthenticated(string code) => new(RefusalKind.Unauthenticated, code);
    public static Refusal Limited(string code, long retryAfterSeconds) => new(RefusalKind.Limited, code, retryAfterSeconds);
}

/// <summary>A service's answer: the value, or the refusal that stands in its place.</summary>
internal readonly record struct Outcome<T>(T? Value, Refusal? Refused) where T : class
{
    public static implicit operator Outcome<T>(T value) => new(value, null);
    public static implicit operator Outcome<T>(Refusal refusal) => new(null, refusal);
}
