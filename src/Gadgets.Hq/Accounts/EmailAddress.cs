namespace Gadgets.Hq.Accounts;

/// <summary>The HQ's reading of e-mail addresses: which it accepts, how they compare, and how they are shown in logs.</summary>
internal static class EmailAddress
{
    const string LocalSymbols = "!#$%&'*+-/=?^_`{|}~.";
    public const int MaxLength = 254;

    /// <summary>An address of ASCII dot-atoms: a local part and a domain name with at least one dot.</summary>
    public static bool IsValid(string? address)
    {
        if (string.IsNullOrEmpty(address) || address.Length > MaxLength) return false;
        int at = address.IndexOf('@');
        if (at <= 0 || at != address.LastIndexOf('@')) return false;
        string local = address[..at], domain = address[(at + 1)..];
        if (!local.All(c => char.IsAsciiLetterOrDigit(c) || LocalSymbols.Contains(c))
            || local[0] == '.' || local[^1] == '.' || local.Contains("..")) return false;
        string[] labels = domain.Split('.');
        return labels.Length >= 2 && labels.All(l => l.Length is > 0 and <= 63
            && l.All(c => char.IsAsciiLetterOrDigit(c) || c == '-') && l[0] != '-' && l[^1] != '-');
    }

    /// <summary>Addresses compare without letter case.</summary>
    public static string Key(string address) => address.ToLowerInvariant();

    /// <summary>
    /// The mailbox an address reaches, for limits: letter case aside and without a "+tag" in its local part, since
    /// victim+1@… and victim+2@… land in one mailbox.
    /// </summary>
    public static string MailboxKey(string address)
    {
        string key = Key(address);
        int at = key.LastIndexOf('@'), plus = key.IndexOf('+');
        return plus > 0 && at > plus ? key[..plus] + key[at..] : key;
    }

    /// <summary>True when the address ends in the at-sign domain <paramref name="atDomain"/> (letter case aside).</summary>
    public static bool InDomain(string address, string atDomain) =>
        address.EndsWith(atDomain, StringComparison.OrdinalIgnoreCase) && address.Length > atDomain.Length;

    /// <summary>
    /// The guardian part (the Base64 of the guardian's address) of a prepared sign-up address
    /// "req-" + Base64 + "-" + keycode string + request domain, or null when it has not that form.
    /// </summary>
    public static string? GuardianPart(string address, string requestDomain, int keycodeLength)
    {
        if (!InDomain(address, requestDomain)) return null;
        string local = address[..^requestDomain.Length];
        if (!local.StartsWith("req-", StringComparison.OrdinalIgnoreCase) || local.Length < 4 + 1 + 1 + keycodeLength) return null;
        if (local[^(keycodeLength + 1)] != '-') return null;
        return local[4..^(keycodeLength + 1)];
    }

    /// <summary>
    /// For log lines: the first letter and the domain ("g…@example.org"); never the whole address. What a caller
    /// typed keeps no control character (<see cref="LogText"/>).
    /// </summary>
    public static string Masked(string? address)
    {
        if (string.IsNullOrEmpty(address)) return "(none)";
        int at = address.LastIndexOf('@');
        return at <= 0 ? "…" : LogText.Escape(address[..1] + "…" + address[at..]);
    }
}
