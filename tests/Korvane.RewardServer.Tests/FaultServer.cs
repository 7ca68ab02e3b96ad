using System.Net;
using System.Security.Cryptography.X509Certificates;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;

namespace Korvane.RewardServer.Tests;

/// <summary>An HTTPS server on loopback that answers every request with the given answer, on a certificate
/// made the way the reward server makes its own, counting the requests per path.</summary>
internal sealed class FaultServer : IDisposable
{
    private readonly TempFolder _folder = new();
    private readonly WebApplication _app;
    private readonly X509Certificate2 _serving;
    private int _requests;
    private int _elsewhere;

    public FaultServer(RequestDelegate answer)
    {
        _serving = RewardCertificate.LoadOrCreate(_folder.Path);
        Certificate = RewardCertificate.LoadPublic(_folder.Path);
        var builder = WebApplication.CreateSlimBuilder();
        builder.Logging.ClearProviders();
        builder.WebHost.ConfigureKestrel(k => k.Listen(IPAddress.Loopback, 0, l => l.UseHttps(_serving)));
        _app = builder.Build();
        _app.Run(context =>
        {
            if (context.Request.Path == "/korvane/api.php")
                Interlocked.Increment(ref _requests);
            else
                Interlocked.Increment(ref _elsewhere);
            return answer(context);
        });
        _app.StartAsync().GetAwaiter().GetResult();
        var address = new Uri(_app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.First());
        Url = $"https://127.0.0.1:{address.Port}/korvane/api.php";
    }

    public string Url { get; }

    public X509Certificate2 Certificate { get; }

    /// <summary>Requests that reached the endpoint's path.</summary>
    public int Requests => Volatile.Read(ref _requests);

    /// <summary>Requests to any other path (a followed redirect).</summary>
    public int Elsewhere => Volatile.Read(ref _elsewhere);

    public void Dispose()
    {
        _app.StopAsync().GetAwaiter().GetResult();
        ((IDisposable)_app).Dispose();
        _serving.Dispose();
        _folder.Dispose();
    }
}
