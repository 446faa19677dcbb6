using System.Text;
using System.Text.RegularExpressions;
using Gadgets.Platform;
using Gadgets.Shell;

namespace Gadgets.Data;

/// <summary>
/// Turns an agent's keycode (four symbol indexes) into the password string the account service knows,
/// and agent names / guardian addresses into account e-mail addresses. Pure functions of the arguments
/// and of the deployment's tables; shared by the app's account client and the HQ.
/// </summary>
public sealed partial class KeycodeEncoding
{
    public const int KC_SIZE = 4;
    public const int KC_SYMBOLS = 16;
    public const int FRAGMENT_LENGTH = 6;
    public const int KEYCODE_STRING_LENGTH = KC_SIZE * FRAGMENT_LENGTH;
    public const int REQUEST_PREFIX_LENGTH = 4;

    /// <summary>Display names of the sixteen symbols, in index order (every picture list follows it).</summary>
    public static readonly IReadOnlyList<string> KC_DESCS =
    [
        "Rocket", "Shark", "Eyes", "Diamond", "Skull", "Umbrella", "Planet", "Snake",
        "Bulb", "Toilet", "Dinosaur", "Scream", "Poop", "Bee", "Lightning", "Brain",
    ];

    // Characters an e-mail local part may carry without quoting (no dot: a fragment may end up
    // next to another dot or right before the at sign).
    const string LocalPartSymbols = "!#$%&'*+-/=?^_`{|}~";

    readonly string[] fragments;

    /// <summary>The sixteen password fragments, one per symbol index.</summary>
    public IReadOnlyList<string> KC_VALS => fragments;
    /// <summary>Stands in for the stored keycode whenever none has been read.</summary>
    public string DEFAULT_DB_PASSWORD { get; }
    /// <summary>At sign + domain of the agents' account addresses.</summary>
    public string DOM_ACCOUNT { get; }
    /// <summary>At sign + domain of the prepared sign-up accounts.</summary>
    public string DOM_REQUEST { get; }
    /// <summary>The four lower-case letters that begin a sign-up request's throwaway password.</summary>
    public string RequestPasswordPrefix { get; }

    /// <summary>Takes the tables from the deployment settings; a setting of the wrong form throws, naming it.</summary>
    public KeycodeEncoding(GadgetSettings settings)
    {
        ArgumentNullException.ThrowIfNull(settings);
        fragments = ValidFragments(settings.KeycodeFragments);
        DEFAULT_DB_PASSWORD = settings.DefaultKeycodePassword ?? "";
        if (DEFAULT_DB_PASSWORD.Length != KEYCODE_STRING_LENGTH || KeycodeStringToIndexes(DEFAULT_DB_PASSWORD).Contains(-1))
            throw BadSetting(nameof(GadgetSettings.DefaultKeycodePassword), $"must be {KC_SIZE} of the keycode fragments joined");
        DOM_ACCOUNT = ValidDomain(nameof(GadgetSettings.AccountDomain), settings.AccountDomain);
        DOM_REQUEST = ValidDomain(nameof(GadgetSettings.RequestDomain), settings.RequestDomain);
        if (string.Equals(DOM_ACCOUNT, DOM_REQUEST, StringComparison.OrdinalIgnoreCase))
            throw BadSetting(nameof(GadgetSettings.RequestDomain), "must differ from AccountDomain");
        RequestPasswordPrefix = settings.RequestPasswordPrefix ?? "";
        if (RequestPasswordPrefix is not { Length: REQUEST_PREFIX_LENGTH } || !RequestPasswordPrefix.All(char.IsAsciiLetterLower))
            throw BadSetting(nameof(GadgetSettings.RequestPasswordPrefix), $"must be {REQUEST_PREFIX_LENGTH} lower-case ASCII letters");
    }

    /// <summary>Four symbol indexes from a keycode string; -1 where a fragment is unknown, four -1s for a string of the wrong length.</summary>
    public int[] KeycodeStringToIndexes(string? _kcString)
    {
        int[] result = [-1, -1, -1, -1];
        if (_kcString is null || _kcString.Length != KEYCODE_STRING_LENGTH) return result;
        for (int i = 0; i < KC_SIZE; i++)
        {
            ReadOnlySpan<char> piece = _kcString.AsSpan(i * FRAGMENT_LENGTH, FRAGMENT_LENGTH);
            for (int symbol = 0; symbol < KC_SYMBOLS && result[i] < 0; symbol++)
                if (piece.SequenceEqual(fragments[symbol])) result[i] = symbol;
        }
        return result;
    }

    /// <summary>
    /// The fragments (or, with <paramref name="_toDesc"/>, the display names) of the indexes joined without separator.
    /// An index outside 0..15 throws: a password must never be made from a partial keycode.
    /// </summary>
    public string KeycodeIndexesToString(int[] _keycodeIndexes, bool _toDesc)
    {
        ArgumentNullException.ThrowIfNull(_keycodeIndexes);
        var sb = new StringBuilder(_keycodeIndexes.Length * FRAGMENT_LENGTH);
        foreach (int index in _keycodeIndexes)
        {
            if (index < 0 || index >= KC_SYMBOLS)
                throw new ArgumentOutOfRangeException(nameof(_keycodeIndexes), index, "a keycode symbol index lies in 0..15");
            sb.Append(_toDesc ? KC_DESCS[index] : fragments[index]);
        }
        return sb.ToString();
    }

    /// <summary>The agent's account address: the ASCII letters and digits of the name, lower-cased, + the account domain.</summary>
    public string TranslateUsernameToEmail(string? _username) =>
        NotAsciiLetterOrDigit().Replace(_username ?? "", "").ToLowerInvariant() + DOM_ACCOUNT;

    /// <summary>The prepared sign-up account of a guardian's address and a keycode string; letter case of the address does not matter.</summary>
    public string TranslateVerificationToEmail(string? _email, string _stringTestPassword) =>
        "req-" + Base64.Encode((_email ?? "").ToLowerInvariant())
        + "-" + _stringTestPassword + DOM_REQUEST;

    [GeneratedRegex("[^0-9a-zA-Z]+")]
    private static partial Regex NotAsciiLetterOrDigit();

    static string[] ValidFragments(string[]? configured)
    {
        const string name = nameof(GadgetSettings.KeycodeFragments);
        if (configured is null || configured.Length != KC_SYMBOLS)
            throw BadSetting(name, $"must hold exactly {KC_SYMBOLS} fragments");
        var seen = new HashSet<string>(StringComparer.Ordinal);
        foreach (string? fragment in configured)
        {
            if (fragment is null || fragment.Length != FRAGMENT_LENGTH)
                throw BadSetting(name, $"every fragment must be {FRAGMENT_LENGTH} characters long");
            if (!fragment.All(IsLocalPartChar))
                throw BadSetting(name, "fragments may hold only ASCII letters, digits and " + LocalPartSymbols);
            if (!seen.Add(fragment))
                throw BadSetting(name, "the fragments must all differ");
        }
        return [.. configured];
    }

    static bool IsLocalPartChar(char c) => char.IsAsciiLetterOrDigit(c) || LocalPartSymbols.Contains(c);

    static string ValidDomain(string name, string? domain)
    {
        domain ??= "";
        bool ok = domain.Length > 1 && domain[0] == '@' && domain.IndexOf('@', 1) < 0
            && domain.Skip(1).All(c => char.IsAsciiLetterOrDigit(c) || c is '.' or '-')
            && domain[1] != '.' && domain[^1] != '.';
        return ok ? domain : throw BadSetting(name, "must be an at sign followed by a domain name");
    }

    // The values themselves stay out of the message: they make up every agent's (and request's) password.
    static InvalidOperationException BadSetting(string name, string rule) =>
        new($"Deployment setting {name} ({GadgetSettings.EnvironmentName(name)}) is invalid: {rule}.");
}
