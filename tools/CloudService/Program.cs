using System.Net;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using TallyTrail.CloudService;

var builder = WebApplication.CreateBuilder(new WebApplicationOptions
{
    Args = args,
    // appsettings.json and data/ sit beside the program, wherever it is started from.
    ContentRootPath = AppContext.BaseDirectory,
});

string urls = builder.Configuration["urls"] is { Length: > 0 } u ? u : builder.Configuration["Cloud:DefaultUrls"] ?? CloudData.fallbackUrls;
foreach (string url in urls.Split(';', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries))
{
    if (!IsLoopbackUrl(url))
    {
        // The service holds credentials and answers anyone who knows them: it stays on this machine.
        Console.Error.WriteLine("CloudService only listens on loopback addresses (127.0.0.1, [::1], localhost); not on " + url);
        return 64;
    }
}
builder.WebHost.UseUrls(urls);
builder.WebHost.ConfigureKestrel(k =>
{
    k.Limits.MaxRequestLineSize = 16 * 1024;
    k.Limits.MaxRequestHeadersTotalSize = 16 * 1024;
    k.Limits.MaxRequestBodySize = 0;
});

CloudData data;
try
{
    data = CloudData.Load(builder.Configuration, builder.Environment.ContentRootPath);
}
catch (InvalidDataException e)
{
    Console.Error.WriteLine("CloudService cannot start: " + e.Message);
    return 65;
}

WebApplication app = builder.Build();
app.MapGet("/1/cloudQuery", (HttpRequest request) => CloudQuery.Handle(request, data));
app.MapGet("/files/{name}", (string name) => CloudFiles.Handle(name, data));
app.Lifetime.ApplicationStarted.Register(() =>
{
    ICollection<string>? bound = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()?.Addresses;
    foreach (string address in bound ?? [])
    {
        // Tests and scripts read this line to learn the port chosen for --urls with port 0.
        Console.WriteLine("CloudService listening on " + address);
    }
    Console.Out.Flush();
});
app.Run();
return 0;

static bool IsLoopbackUrl(string url)
{
    // Kestrel accepts "*" and "+" hosts, which Uri does not parse; those bind every interface and are refused.
    if (!Uri.TryCreate(url, UriKind.Absolute, out Uri? uri)) return false;
    if (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps) return false;
    if (uri.IsLoopback) return true;
    return IPAddress.TryParse(uri.DnsSafeHost, out IPAddress? ip) && IPAddress.IsLoopback(ip);
}
