using Gadgets.Platform;

namespace Gadgets.Data;

/// <summary>
/// The account client's encodings: keycode ↔ password string, agent name → account address, guardian
/// address + keycode → prepared sign-up address, and the stored keycode. Thin wrappers over
/// <see cref="KeycodeEncoding"/>, which holds the deployment's tables.
/// </summary>
public partial class UserManager
{
    public const int KC_SIZE = KeycodeEncoding.KC_SIZE;
    public static IReadOnlyList<string> KC_DESCS => KeycodeEncoding.KC_DESCS;

    KeycodeEncoding? keycodeEncoding;

    /// <summary>The tables in force: taken from <see cref="GadgetSettings.Current"/> on first use unless set before.</summary>
    internal KeycodeEncoding Encoding
    {
        get => keycodeEncoding ??= new KeycodeEncoding(GadgetSettings.Current);
        set => keycodeEncoding = value;
    }

    public IReadOnlyList<string> KC_VALS => Encoding.KC_VALS;
    public string DEFAULT_DB_PASSWORD => Encoding.DEFAULT_DB_PASSWORD;
    public string DOM_ACCOUNT => Encoding.DOM_ACCOUNT;
    public string DOM_REQUEST => Encoding.DOM_REQUEST;

    /// <summary>The signed-in agent's keycode string as read from the database; null when none has been read.</summary>
    internal string? dbPassword;

    public int[] KeycodeStringToIndexes(string? _kcString) => Encoding.KeycodeStringToIndexes(_kcString);

    public string KeycodeIndexesToString(int[] _keycodeIndexes, bool _toDesc) =>
        Encoding.KeycodeIndexesToString(_keycodeIndexes, _toDesc);

    internal string TranslateUsernameToEmail(string? _username) => Encoding.TranslateUsernameToEmail(_username);

    internal string TranslateVerificationToEmail(string? _email, string _stringTestPassword) =>
        Encoding.TranslateVerificationToEmail(_email, _stringTestPassword);

    internal string GetDbPassword() => dbPassword ?? DEFAULT_DB_PASSWORD;

    public int[] GetDbPasswordAsKeycodeIndexes() => KeycodeStringToIndexes(GetDbPassword());
}
