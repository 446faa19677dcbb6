namespace Gadgets.Hq;

/// <summary>How an SMTP server is reached; the password comes only from the environment (GADGETS_HQ_SMTP_PASSWORD).</summary>
public sealed record SmtpOptions(string Host, int Port, string Security = "auto", string? User = null, string? Password = null);

/// <summary>
/// The operator's settings of one HQ node. Deployment settings shared with the app (domains, keycode fragments)
/// are a <see cref="Gadgets.Platform.GadgetSettings"/>; these are the HQ's own.
/// </summary>
public sealed record HqOptions
{
    /// <summary>Folder of the SQLite file, the outbox and the data key.</summary>
    public required string DataDir { get; init; }
    /// <summary>Addresses to listen on ("http://127.0.0.1:5180"); null listens on 127.0.0.1 at a free port.</summary>
    public string? Urls { get; init; }
    /// <summary>An Npgsql connection string; null keeps the SQLite file in <see cref="DataDir"/>.</summary>
    public string? PostgresConnection { get; init; }
    /// <summary>Base64 of 32 bytes that seal stored values; null keeps (or makes) a key file in <see cref="DataDir"/>. Every node of one HQ needs the same key.</summary>
    public string? DataKey { get; init; }
    /// <summary>The file <see cref="DataKey"/> was read from (--data-key-file), for the messages that name its origin; null when it is the setting.</summary>
    public string? DataKeyFile { get; init; }
    /// <summary>SMTP server for outgoing mail; null writes .eml files to the outbox folder.</summary>
    public SmtpOptions? Smtp { get; init; }
    public string? MailFrom { get; init; }
    /// <summary>The address guardians reach this HQ at (the balancer's, "https://hq.example.org"), for the links in mail; null: the address it listens on.</summary>
    public string? PublicUrl { get; init; }
    /// <summary>Take the client address from X-Forwarded-For of a loopback proxy (HQ nodes behind a load balancer).</summary>
    public bool TrustForwardedFor { get; init; }
    /// <summary>Balancers on other machines whose X-Forwarded-For is trusted too: addresses or networks ("10.0.0.5", "10.0.0.0/24").</summary>
    public IReadOnlyList<string> TrustedProxies { get; init; } = [];
    /// <summary>How long a node told to stop goes on serving with its health check failing, so a balancer takes it out first.</summary>
    public TimeSpan Drain { get; init; } = TimeSpan.Zero;
    public HqLimits Limits { get; init; } = new();
    /// <summary>The clock; tests move it by hand.</summary>
    public TimeProvider Clock { get; init; } = TimeProvider.System;

    public const string Usage =
        "usage: Gadgets.Hq --data-dir DIR [--urls URL[;URL]] [--settings FILE] [--postgres CONNECTION]\n" +
        "                  [--smtp HOST:PORT] [--smtp-security auto|none|starttls|ssl] [--smtp-user NAME] [--mail-from ADDRESS]\n" +
        "                  [--public-url URL]\n" +
        "                  [--trust-forwarded-for] [--trusted-proxies ADDRESS[,ADDRESS]] [--drain-seconds S]\n" +
        "                  [--data-key-file FILE] [--no-client-buckets]\n" +
        "environment: GADGETS_HQ_POSTGRES, GADGETS_HQ_DATA_KEY, GADGETS_HQ_SMTP_PASSWORD";

    /// <summary>Reads the command line and the environment; a bad option throws <see cref="ArgumentException"/> with a readable message.</summary>
    public static (HqOptions Options, string? SettingsFile) Parse(IReadOnlyList<string> args, Func<string, string?>? environment = null)
    {
        environment ??= Environment.GetEnvironmentVariable;
        string? dataDir = null, urls = null, settings = null, postgres = environment("GADGETS_HQ_POSTGRES");
        string? smtpHost = null, smtpSecurity = null, smtpUser = null, mailFrom = null, publicUrl = null, dataKeyFile = null;
        int smtpPort = 0, drainSeconds = 0;
        bool forwarded = false, clientBuckets = true;
        string[] proxies = [];
        for (int i = 0; i < args.Count; i++)
        {
            string a = args[i];
            string Value() => i + 1 < args.Count ? args[++i] : throw new ArgumentException(a + " needs a value");
            switch (a)
            {
                case "--data-dir": dataDir = Value(); break;
                case "--urls": urls = Value(); break;
                case "--settings": settings = Value(); break;
                case "--postgres": postgres = Value(); break;
                case "--smtp":
                    {
                        string v = Value();
                        int colon = v.LastIndexOf(':');
                        if (colon <= 0 || !int.TryParse(v[(colon + 1)..], out smtpPort) || smtpPort is <= 0 or > 65535)
                            throw new ArgumentException("--smtp needs HOST:PORT, not '" + v + "'");
                        smtpHost = v[..colon];
                        break;
                    }
                case "--smtp-security": smtpSecurity = Value(); break;
                case "--smtp-user": smtpUser = Value(); break;
                case "--mail-from": mailFrom = Value(); break;
                case "--public-url":
                    publicUrl = Value();
                    if (!Uri.TryCreate(publicUrl, UriKind.Absolute, out var u) || (u.Scheme != Uri.UriSchemeHttp && u.Scheme != Uri.UriSchemeHttps))
                        throw new ArgumentException("--public-url needs an http or https address, not '" + publicUrl + "'");
                    break;
                case "--trust-forwarded-for": forwarded = true; break;
                case "--trusted-proxies":
                    {
                        string v = Value();
                        proxies = v.Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
                        if (proxies.Length == 0 || !proxies.All(IsAddressOrNetwork))
                            throw new ArgumentException("--trusted-proxies needs IP addresses or networks (10.0.0.5,10.0.1.0/24), not '" + v + "'");
                        forwarded = true;
                        break;
                    }
                case "--drain-seconds":
                    {
                        string v = Value();
                        if (!int.TryParse(v, System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out drainSeconds) || drainSeconds > 3600)
                            throw new ArgumentException("--drain-seconds needs a whole number of seconds up to 3600, not '" + v + "'");
                        break;
                    }
                case "--data-key-file": dataKeyFile = Value(); break;
                case "--no-client-buckets": clientBuckets = false; break;
                default: throw new ArgumentException("unknown option '" + a + "'");
            }
        }
        if (dataDir == null) throw new ArgumentException("--data-dir is required");
        if (smtpSecurity is not (null or "auto" or "none" or "starttls" or "ssl"))
            throw new ArgumentException("--smtp-security is one of auto, none, starttls, ssl");
        string? dataKey = environment("GADGETS_HQ_DATA_KEY");
        if (dataKeyFile != null)
        {
            if (!string.IsNullOrWhiteSpace(dataKey))
                throw new ArgumentException("the data key comes from GADGETS_HQ_DATA_KEY or --data-key-file, not both");
            dataKey = ReadDataKeyFile(dataKeyFile);
        }
        var options = new HqOptions
        {
            DataDir = Path.GetFullPath(dataDir),
            Urls = urls,
            PostgresConnection = string.IsNullOrWhiteSpace(postgres) ? null : postgres,
            DataKey = dataKey,
            DataKeyFile = dataKeyFile == null ? null : Path.GetFullPath(dataKeyFile),
            Smtp = smtpHost == null ? null
                : new SmtpOptions(smtpHost, smtpPort, smtpSecurity ?? "auto", smtpUser, environment("GADGETS_HQ_SMTP_PASSWORD")),
            MailFrom = mailFrom,
            PublicUrl = publicUrl,
            TrustForwardedFor = forwarded,
            TrustedProxies = proxies,
            Drain = TimeSpan.FromSeconds(drainSeconds),
            Limits = clientBuckets ? new HqLimits() : new HqLimits().WithoutClientBuckets(),
        };
        return (options, settings);
    }

    /// <summary>
    /// The key from a file that only the service may read, such as the credential a service manager hands over
    /// (systemd's LoadCredential): the key then stays out of the command line and the environment.
    /// </summary>
    static string ReadDataKeyFile(string path)
    {
        try
        {
            // A key is 44 characters; a file much larger than that is not a key file.
            string text = Gadgets.Platform.LocalFile.ReadBoundedText(path, 1024).Trim();
            return text.Length > 0 ? text : throw new ArgumentException("--data-key-file " + path + " is empty");
        }
        catch (Exception e) when (e is IOException or InvalidDataException or UnauthorizedAccessException)
        {
            throw new ArgumentException("--data-key-file cannot read " + path + ": " + e.Message);
        }
    }

    static bool IsAddressOrNetwork(string text) => System.Net.IPAddress.TryParse(text, out _) || System.Net.IPNetwork.TryParse(text, out _);
}
