using Gadgets.Hq.Accounts;

namespace Gadgets.Hq.Api;

/// <summary>
/// A refused request: its HTTP status and the error code sent as {"error":"code"} (or, for the health check, its
/// own status body), with Retry-After where the caller may try again later.
/// </summary>
internal sealed class HqProblem(int status, string code, long? retryAfterSeconds = null, object? body = null) : Exception(code)
{
    public int Status { get; } = status;
    public string Code { get; } = code;
    public long? RetryAfterSeconds { get; } = retryAfterSeconds;
    /// <summary>The answer's body in place of {"error":"code"}, when it has another.</summary>
    public object? Body { get; } = body;

    public static HqProblem BadRequest(string code) => new(400, code);
    public static HqProblem TooLarge() => new(413, "too-large");
    public static HqProblem Unauthenticated(string code = "unauthenticated") => new(401, code);
    public static HqProblem StoreUnavailable(object? body = null) => new(503, "store-unavailable", StoreOutage.RetryAfterSeconds, body);

    /// <summary>A service's refusal as HTTP: each kind has its status.</summary>
    public static HqProblem Of(Refusal refusal) => new(refusal.Kind switch
    {
        RefusalKind.Invalid => StatusCodes.Status400BadRequest,
        RefusalKind.Unauthenticated => StatusCodes.Status401Unauthorized,
        RefusalKind.Conflict => StatusCodes.Status409Conflict,
        RefusalKind.Limited => StatusCodes.Status429TooManyRequests,
        _ => StatusCodes.Status503ServiceUnavailable,
    }, refusal.Code, refusal.RetryAfterSeconds);
}
