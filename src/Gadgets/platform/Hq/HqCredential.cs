namespace Gadgets.Platform;

/// <summary>An e-mail address and password, as handed to a re-authentication.</summary>
public sealed class HqCredential
{
    HqCredential(string email, string password)
    {
        Email = email;
        Password = password;
    }

    public string Email { get; }
    internal string Password { get; }

    public static HqCredential FromEmailAndPassword(string email, string password) => new(email, password);

    public override string ToString() => "HqCredential(email and password)";
}
