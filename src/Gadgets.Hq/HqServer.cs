using System.Net;
using Gadgets.Data;
using Gadgets.Hq.Accounts;
using Gadgets.Hq.Api;
using Gadgets.Hq.Mail;
using Gadgets.Hq.Secrets;
using Gadgets.Hq.Storage;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.AspNetCore.HttpOverrides;
using Microsoft.Extensions.Hosting;
using MimeKit;
using GadgetSettings = Gadgets.Platform.GadgetSettings;
using LocalFile = Gadgets.Platform.LocalFile;

namespace Gadgets.Hq;

/// <summary>Builds and starts an HQ: alone (the exe, behind a load balancer) or inside the app on loopback.</summary>
public static class HqServer
{
    /// <summary>
    /// The app's own HQ: 127.0.0.1 at a free port, the SQLite file, outbox and data key in <paramref name="dataDir"/>,
    /// its log lines in the app's log.
    /// </summary>
    public static Task<RunningHq> StartEmbeddedAsync(string dataDir, GadgetSettings settings, CancellationToken cancellation = default) =>
        StartAsync(new HqOptions { DataDir = dataDir }, settings, logging => logging.AddProvider(new HqLogBridge()), embedded: true, cancellation);

    public static async Task<RunningHq> StartAsync(HqOptions options, GadgetSettings settings, Action<ILoggingBuilder>? logging = null,
        bool embedded = false, CancellationToken cancellation = default)
    {
        var encoding = new KeycodeEncoding(settings);
        LocalFile.CreateOwnerOnlyFolder(options.DataDir);
        LocalFile.RemoveStaleTemporaryFiles(options.DataDir);
        var key = DataKey.Load(options.DataKey, options.DataDir, options.DataKeyFile);
        var box = new SecretBox(key.Key);
        IHqStore store = options.PostgresConnection != null
            ? new PostgresHqStore(options.PostgresConnection, box, NodeLimits.Of(options.Limits))
            : new SqliteHqStore(Path.Combine(options.DataDir, SqliteHqStore.FileName), box, NodeLimits.Of(options.Limits));
        try
        {
            await store.InitializeAsync(cancellation);
            await CheckKeyAsync(store, key);
            if (store is SqliteHqStore) RestrictSqliteFiles(options.DataDir);
            IMailer mailer = options.Smtp != null ? new SmtpMailer(options.Smtp) : new OutboxMailer(Path.Combine(options.DataDir, "outbox"));
            var from = MailboxAddress.Parse(options.MailFrom ?? "HQ <hq" + encoding.DOM_ACCOUNT + ">");
            // The mails' ids are made in the sender's domain: without one, no mail could be written.
            if (from.Domain.Length == 0) throw new InvalidOperationException("The sending address '" + from.Address + "' has no domain (--mail-from NAME@DOMAIN).");

            var builder = WebApplication.CreateSlimBuilder(new WebApplicationOptions { ContentRootPath = AppContext.BaseDirectory });
            builder.Logging.ClearProviders();
            builder.Logging.SetMinimumLevel(LogLevel.Information);
            // The framework's request lines carry query strings (a reminder's address): only its warnings are kept.
            builder.Logging.AddFilter("Microsoft", LogLevel.Warning);
            builder.Logging.AddFilter("System", LogLevel.Warning);
            logging?.Invoke(builder.Logging);
            builder.WebHost.ConfigureKestrel(k => k.ConfigureEndpointDefaults(RefusalBodies.Use));
            if (options.Urls == null) builder.WebHost.ConfigureKestrel(k => k.Listen(IPAddress.Loopback, 0));
            else builder.WebHost.UseUrls(options.Urls.Split(';', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries));
            builder.WebHost.ConfigureKestrel(k => k.Limits.MaxRequestBodySize = Math.Max(options.Limits.MaxNodeBytes, 16 * 1024) + 1024);
            if (embedded) builder.Services.AddSingleton<IHostLifetime, EmbeddedLifetime>();
            // A node told to stop drains first (see NodeDrain); the requests in flight then get the usual half minute.
            builder.Services.Configure<HostOptions>(o => o.ShutdownTimeout = options.Drain + TimeSpan.FromSeconds(30));

            var services = builder.Services;
            services.AddSingleton(store);
            services.AddSingleton(options.Limits);
            services.AddSingleton(sp => new HqContext(store, box, new PasswordHasher(), encoding, options.Limits, options.Clock,
                mailer, new HqMessages(from), sp.GetRequiredService<ILoggerFactory>()));
            services.AddSingleton<SignUpService>();
            services.AddSingleton<AccountService>();
            services.AddSingleton<ReminderService>();
            services.AddSingleton(sp => new MailQueue(sp.GetRequiredService<ILoggerFactory>().CreateLogger("Gadgets.Hq.Mail")));
            services.AddHostedService(sp => sp.GetRequiredService<MailQueue>());
            services.AddSingleton(sp => new StoreOutage(sp.GetRequiredService<ILoggerFactory>().CreateLogger("Gadgets.Hq.Server")));
            services.AddSingleton<Guardian.GuardianService>();
            services.AddSingleton(sp => new NodeDrain(options.Drain, sp.GetRequiredService<ILoggerFactory>().CreateLogger("Gadgets.Hq.Server")));
            services.AddHostedService(sp => sp.GetRequiredService<NodeDrain>());
            services.ConfigureHttpJsonOptions(o => ApiJson.Configure(o.SerializerOptions));

            var app = builder.Build();
            var log = app.Services.GetRequiredService<ILoggerFactory>().CreateLogger("Gadgets.Hq.Server");
            if (options.TrustForwardedFor) app.UseForwardedHeaders(ForwardedFrom(options.TrustedProxies));
            var outage = app.Services.GetRequiredService<StoreOutage>();
            app.Use((http, next) => AnswerProblems(http, next, log, outage));
            HqApi.Map(app);
            Guardian.GuardianEndpoints.Map(app);

            await app.StartAsync(cancellation);
            string baseUrl = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.First().TrimEnd('/');
            string? outbox = (mailer as OutboxMailer)?.Folder;
            // Links in mail lead to the address the operator gives (the balancer's), never one taken from a request's Host.
            string guardianPage = (options.PublicUrl?.TrimEnd('/') ?? baseUrl) + Guardian.GuardianPages.Base;
            app.Services.GetRequiredService<Guardian.GuardianService>().PageUrl = guardianPage;
            app.Services.GetRequiredService<HqContext>().Messages.GuardianPageUrl = guardianPage;
            log.LogInformation("HqServer--Start: listening on {Url}; store {Store}; mail {Mail}; data key {Key}",
                baseUrl, store.Description, mailer.Description, key.Source);
            return new RunningHq(app, store, baseUrl, outbox, mailer.Description);
        }
        catch
        {
            await store.DisposeAsync();
            throw;
        }
    }

    /// <summary>
    /// The key must be the one the store's values were sealed with. A key drawn because there was no key file is
    /// kept only for an empty store; any other mismatch stops the start with what to do.
    /// </summary>
    static async Task CheckKeyAsync(IHqStore store, DataKey.Loaded key)
    {
        switch (await store.CheckKeyAsync())
        {
            case KeyCheck.WrongKey:
                throw new InvalidOperationException(DataKey.MismatchMessage(key));
            case KeyCheck.EmptyStore:
                if (key.Drawn) DataKey.Save(key);
                await store.SealKeyCheckAsync();
                // Another node may have sealed its own check value first: the key must fit that one too.
                if (await store.CheckKeyAsync() != KeyCheck.Fits) throw new InvalidOperationException(DataKey.MismatchMessage(key with { Drawn = false }));
                break;
        }
    }

    static async Task AnswerProblems(HttpContext http, RequestDelegate next, ILogger log, StoreOutage outage)
    {
        try
        {
            await next(http);
            if (outage.Down && http.Response.StatusCode < 400) outage.Succeeded();
        }
        catch (HqProblem problem) when (!http.Response.HasStarted)
        {
            await Refuse(http, problem);
        }
        // The store cannot be reached or written: the caller may try again, the operator reads one line about it.
        catch (Exception e) when (!http.Response.HasStarted && StoreOutage.IsStoreFailure(e))
        {
            outage.Failed(e);
            await Refuse(http, HqProblem.StoreUnavailable());
        }
        // The server's own refusal of a body while it is read: one longer than it takes (sent chunked, so no
        // length said so up front), or one that breaks off. The caller's fault, answered as such.
        catch (Microsoft.AspNetCore.Http.BadHttpRequestException e) when (!http.Response.HasStarted)
        {
            bool tooLarge = e.StatusCode == StatusCodes.Status413PayloadTooLarge;
            await ApiJson.Error(tooLarge ? StatusCodes.Status413PayloadTooLarge : StatusCodes.Status400BadRequest, tooLarge ? "too-large" : "invalid-request").ExecuteAsync(http);
        }
        catch (Exception e) when (!http.Response.HasStarted && e is not OperationCanceledException)
        {
            log.LogError("HqServer--Request: {Method} {Path} failed: {Error}: {Message}",
                http.Request.Method, LogText.Escape(http.Request.Path.ToString()), e.GetType().Name, LogText.Escape(e.Message));
            await ApiJson.Error(500, "internal").ExecuteAsync(http);
        }
    }

    static Task Refuse(HttpContext http, HqProblem problem)
    {
        if (problem.RetryAfterSeconds is { } seconds) http.Response.Headers.RetryAfter = seconds.ToString(System.Globalization.CultureInfo.InvariantCulture);
        IResult answer = problem.Body is { } body ? TypedResults.Json(body, statusCode: problem.Status) : ApiJson.Error(problem.Status, problem.Code);
        return answer.ExecuteAsync(http);
    }

    /// <summary>
    /// The client address from the last X-Forwarded-For entry, the one the balancer added, when the request comes
    /// from loopback or one of <paramref name="proxies"/>; earlier entries are the client's own say and are not believed.
    /// </summary>
    static ForwardedHeadersOptions ForwardedFrom(IReadOnlyList<string> proxies)
    {
        var forwarded = new ForwardedHeadersOptions { ForwardedHeaders = ForwardedHeaders.XForwardedFor, ForwardLimit = 1 };
        foreach (string proxy in proxies)
        {
            if (IPAddress.TryParse(proxy, out var address)) forwarded.KnownProxies.Add(address);
            else forwarded.KnownIPNetworks.Add(System.Net.IPNetwork.Parse(proxy));
        }
        return forwarded;
    }

    static void RestrictSqliteFiles(string dataDir)
    {
        foreach (string suffix in new[] { "", "-wal", "-shm" })
        {
            string file = Path.Combine(dataDir, SqliteHqStore.FileName + suffix);
            if (File.Exists(file)) LocalFile.RestrictToOwner(file);
        }
    }

    /// <summary>Inside the app the HQ leaves Ctrl+C and process signals to the app.</summary>
    sealed class EmbeddedLifetime : IHostLifetime
    {
        public Task WaitForStartAsync(CancellationToken cancellationToken) => Task.CompletedTask;
        public Task StopAsync(CancellationToken cancellationToken) => Task.CompletedTask;
    }
}
