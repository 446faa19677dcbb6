namespace Gadgets.Hq.Accounts;

/// <summary>A sign-in or an account creation: the account and its new bearer token.</summary>
internal sealed record SessionAnswer(string Uid, string Token, string Email, string? DisplayName);

internal sealed record AccountAnswer(string Uid, string Email, string? DisplayName);

/// <summary>What a signed-in agent asks to change; null leaves that part as it is.</summary>
internal sealed record AccountPatchBody(string? Email, string? DisplayName, string? Password);
