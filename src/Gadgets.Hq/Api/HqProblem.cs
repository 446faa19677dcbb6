namespace Gadgets.Hq.Api;

/// <summary>A refused request: its HTTP status and the error code sent as {"error":"code"}.</summary>
internal sealed class HqProblem(int status, string code, long? retryAfterSeconds = null) : Exception(code)
{
    public int Status { get; } = status;
    public string Code { get; } = code;
    public long? RetryAfterSeconds { get; } = retryAfterSeconds;

    public static HqProblem BadRequest(string code) => new(400, code);
    public static HqProblem TooLarge() => new(413, "too-large");
    public static HqProblem Unauthenticated(string code = "unauthenticated") => new(401, code);
}
