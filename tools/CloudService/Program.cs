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

// Every address the service listens on is chosen here and nowhere else: Kestrel's own endpoint settings, from
// any source (appsettings, environment, command line), and the port-only settings that bind every interface are
// refused, and the endpoints are set explicitly, so no configuration can open the service beyond this machine.
if (ForeignBinding(builder.Configuration) is { } foreign)
{
    Console.Error.WriteLine("CloudService only listens on loopback addresses set by --urls; the setting " + foreign + " is not taken");
    return 64;
}
string urls = builder.Configuration["urls"] is { Length: > 0 } u ? u : builder.Configuration["Cloud:DefaultUrls"] ?? CloudData.fallbackUrls;
var endpoints = new List<IPEndPoint>();
foreach (string url in urls.Split(';', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries))
{
    if (LoopbackEndpoint(url) is not { } endpoint)
    {
        // The service holds credentials and answers anyone who knows them: it stays on this machine.
        Console.Error.WriteLine("CloudService only listens on loopback addresses (http://127.0.0.1:PORT, http://[::1]:PORT, http://localhost:PORT); not on " + url);
        return 64;
    }
    endpoints.Add(endpoint);
}
if (endpoints.Count == 0)
{
    Console.Error.WriteLine("CloudService only listens on loopback addresses; no address was given");
    return 64;
}
// The addresses are now the endpoints below; the host must not try to bind its own copy of them.
builder.WebHost.UseSetting(WebHostDefaults.ServerUrlsKey, string.Empty);
builder.WebHost.ConfigureKestrel(k =>
{
    // An empty configuration replaces the "Kestrel" section the host loaded, endpoints and all.
    k.Configure(new ConfigurationBuilder().Build());
    foreach (IPEndPoint endpoint in endpoints) k.Listen(endpoint);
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
bool offLoopback = false;
app.Lifetime.ApplicationStarted.Register(() =>
{
    ICollection<string>? bound = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()?.Addresses;
    foreach (string address in bound ?? [])
    {
        if (LoopbackEndpoint(address) == null)
        {
            // Whatever set it, an address off loopback ends the service before it answers anything there.
            Console.Error.WriteLine("CloudService only listens on loopback addresses; it found itself on " + address + " and stops");
            offLoopback = true;
            app.Lifetime.StopApplication();
            return;
        }
    }
    foreach (string address in bound ?? [])
    {
        // Tests and scripts read this line to learn the port chosen for --urls with port 0.
        Console.WriteLine("CloudService listening on " + address);
    }
    Console.Out.Flush();
});
try
{
    app.Run();
}
catch (IOException e)
{
    // A port in use or an address this machine does not have: one line, not a stack trace.
    Console.Error.WriteLine("CloudService cannot listen on " + urls + ": " + e.Message);
    return 64;
}
return offLoopback ? 64 : 0;

// The first setting that would bind an address outside --urls (Kestrel endpoints, port-only bindings), or null.
static string? ForeignBinding(IConfiguration config)
{
    foreach (KeyValuePair<string, string?> kv in config.AsEnumerable())
    {
        if (kv.Value == null) continue;
        string key = kv.Key;
        if (key.StartsWith("Kestrel:Endpoints", StringComparison.OrdinalIgnoreCase)
            || key.Equals("http_ports", StringComparison.OrdinalIgnoreCase)
            || key.Equals("https_ports", StringComparison.OrdinalIgnoreCase))
        {
            return key;
        }
    }
    return null;
}

// The endpoint of an http URL on a loopback address with a port, or null: 127.0.0.0/8, [::1] or localhost
// (taken as 127.0.0.1). An IPv4 address written as IPv6 ("[::ffff:127.0.0.1]") is refused: it cannot be bound as such.
static IPEndPoint? LoopbackEndpoint(string url)
{
    // Kestrel accepts "*" and "+" hosts, which Uri does not parse; those bind every interface and are refused.
    if (!Uri.TryCreate(url, UriKind.Absolute, out Uri? uri) || uri.Scheme != Uri.UriSchemeHttp) return null;
    if (uri.UserInfo.Length > 0 || uri.AbsolutePath != "/" || uri.Query.Length > 0 || uri.Fragment.Length > 0) return null;
    int port = uri.Port;
    if (port is < 0 or > 65535) return null;
    if (uri.Host.Equals("localhost", StringComparison.OrdinalIgnoreCase)) return new IPEndPoint(IPAddress.Loopback, port);
    if (!IPAddress.TryParse(uri.DnsSafeHost, out IPAddress? ip) || ip.IsIPv4MappedToIPv6) return null;
    return IPAddress.IsLoopback(ip) ? new IPEndPoint(ip, port) : null;
}

