using System.Globalization;
using System.Net;
using System.Security.Cryptography.X509Certificates;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.AspNetCore.Server.Kestrel.Core;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;

namespace Korvane.RewardServer;

/// <summary>
/// A running reward server: HTTPS on its own certificate, its state in the database of its data folder. The
/// standalone program runs one; the game embeds one on 127.0.0.1 with <see cref="StartEmbedded"/>.
/// </summary>
public sealed class RewardServerHost : IDisposable
{
    private readonly WebApplication _app;
    private readonly X509Certificate2 _serving;
    private readonly RewardServerOptions _options;
    private bool _stopped;

    private RewardServerHost(WebApplication app, X509Certificate2 serving, RewardStore store, X509Certificate2 certificate,
        Uri endpoint, RewardServerOptions options)
    {
        _app = app;
        _serving = serving;
        Store = store;
        Certificate = certificate;
        Endpoint = endpoint;
        _options = options;
    }

    /// <summary>The address clients post to.</summary>
    public Uri Endpoint { get; }

    /// <summary>The server's certificate without its key: the one a client pins.</summary>
    public X509Certificate2 Certificate { get; }

    public RewardStore Store { get; }

    /// <summary>A server on 127.0.0.1 on a port the system chooses, for one program.</summary>
    public static RewardServerHost StartEmbedded(string dataDirectory, RewardServerOptions? options = null) =>
        Start((options ?? new RewardServerOptions { DataDirectory = dataDirectory }) with
        {
            DataDirectory = dataDirectory,
            Bind = IPAddress.Loopback,
            Port = 0,
        });

    /// <summary>Opens the state, makes the certificate on first start, and listens. Throws
    /// <see cref="IOException"/> when the port is taken.</summary>
    public static RewardServerHost Start(RewardServerOptions options)
    {
        ArgumentNullException.ThrowIfNull(options);
        using var withKey = RewardCertificate.LoadOrCreate(options.DataDirectory);
        var certificate = X509CertificateLoader.LoadCertificate(withKey.RawData);
        var serving = X509CertificateLoader.LoadPkcs12(withKey.Export(X509ContentType.Pkcs12), null);
        var store = new RewardStore(options.DataDirectory);
        var builder = WebApplication.CreateSlimBuilder(new WebApplicationOptions
        {
            Args = [],
            ContentRootPath = options.DataDirectory,
        });
        builder.Logging.ClearProviders();
        if (options.Log is { } log)
            builder.Logging.AddProvider(new ForwardedLog(log));
        builder.WebHost.ConfigureKestrel(kestrel =>
        {
            kestrel.AddServerHeader = false;
            kestrel.Limits.MaxRequestBodySize = RewardApi.MaxRequestBytes;
            kestrel.Listen(options.Bind, options.Port, listen =>
            {
                listen.Protocols = HttpProtocols.Http1AndHttp2;
                listen.UseHttps(serving);
            });
        });
        var app = builder.Build();
        var api = new RewardApi(store, options);
        var wallet = new WalletApi(store, options);
        app.Run(context => WalletApi.Serves(context.Request.Path) ? wallet.Handle(context) : api.Handle(context));
        try
        {
            app.StartAsync().GetAwaiter().GetResult();
        }
        catch
        {
            store.Dispose();
            serving.Dispose();
            ((IDisposable)app).Dispose();
            throw;
        }

        string address = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.First();
        int port = new Uri(address).Port;
        string host = options.Bind.Equals(IPAddress.Any) ? "127.0.0.1"
            : options.Bind.Equals(IPAddress.IPv6Any) ? "[::1]"
            : options.Bind.AddressFamily == System.Net.Sockets.AddressFamily.InterNetworkV6 ? "[" + options.Bind + "]"
            : options.Bind.ToString();
        var endpoint = new Uri(string.Create(CultureInfo.InvariantCulture, $"https://{host}:{port}{RewardApi.Path}"));
        return new RewardServerHost(app, serving, store, certificate, endpoint, options);
    }

    /// <summary>
    /// What the advertisement network's server-side verification tells the server: an advertisement carrying the
    /// install's account (<paramref name="userId"/>) and an intent (<paramref name="customData"/>) was watched to the
    /// end. Pays a pending intent of that install once; true when it is paid.
    /// </summary>
    public bool ConfirmView(string userId, string customData) =>
        Hex.Is(userId, 32) && Hex.Is(customData, 64)
        && Store.ConfirmView(userId, customData, _options.Time.GetUtcNow().ToUnixTimeSeconds());

    /// <summary>Stops listening (answers in flight finish first) and closes the database.</summary>
    public void Stop()
    {
        if (_stopped)
            return;
        _stopped = true;
        _app.StopAsync().GetAwaiter().GetResult();
        ((IDisposable)_app).Dispose();
        Store.Dispose();
        _serving.Dispose();
    }

    public void Dispose() => Stop();

    /// <summary>The framework's warnings and errors, into the server's log.</summary>
    private sealed class ForwardedLog(Action<string> log) : ILoggerProvider, ILogger
    {
        public ILogger CreateLogger(string categoryName) => this;

        public IDisposable? BeginScope<TState>(TState state) where TState : notnull => null;

        public bool IsEnabled(LogLevel logLevel) => logLevel >= LogLevel.Warning;

        public void Log<TState>(LogLevel logLevel, EventId eventId, TState state, Exception? exception,
            Func<TState, Exception?, string> formatter)
        {
            if (!IsEnabled(logLevel))
                return;
            string line = "reward server " + logLevel.ToString().ToLowerInvariant() + ": " + formatter(state, exception);
            log(exception is null ? line : line + ": " + exception.GetType().Name + ": " + exception.Message);
        }

        public void Dispose()
        {
        }
    }
}
