using System.Data.Common;
using System.Security.Cryptography;
using System.Security.Cryptography.X509Certificates;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using TallyTrail.Server;
using TallyTrail.Server.Admin;
using TallyTrail.Server.Cloud;
using System.Threading.RateLimiting;
using TallyTrail.Server.Hosting;
using TallyTrail.Server.Runs;
using TallyTrail.Server.Storage;

// appsettings.json and data/ sit beside the program, wherever it is started from.
string programDir = AppContext.BaseDirectory;
if (args.Length > 0 && args[0] is "import" or "params" or "apps") return await RunCommandAsync(args, programDir);
return await ServeAsync(args, programDir);

static async Task<int> ServeAsync(string[] args, string programDir)
{
    WebApplicationBuilder builder = WebApplication.CreateBuilder(new WebApplicationOptions { Args = args, ContentRootPath = programDir });

    // Every address the service listens on is chosen here and nowhere else: Kestrel's own endpoint settings, from
    // any source (appsettings, environment, command line), and the port-only settings that bind every interface
    // are refused, and the endpoints are set explicitly.
    if (ForeignBinding(builder.Configuration) is { } foreign)
    {
        Console.Error.WriteLine("Server: " + Binding.refusal + " set by --urls; the setting " + foreign + " is not taken");
        return 64;
    }
    ServerOptions options;
    X509Certificate2? certificate;
    try
    {
        options = ServerOptions.Load(builder.Configuration, programDir);
        certificate = LoadCertificate(builder.Configuration.GetSection("Server:Certificate"));
    }
    catch (InvalidDataException e)
    {
        Console.Error.WriteLine("Server cannot start: " + e.Message);
        return 64;
    }
    string urls = builder.Configuration["urls"] is { Length: > 0 } u ? u : builder.Configuration["Cloud:DefaultUrls"] ?? ServerOptions.fallbackUrls;
    List<ListenAddress> addresses = Binding.Parse(urls, certificate != null, out string problem);
    if (addresses.Count == 0)
    {
        Console.Error.WriteLine("Server: " + problem);
        return 64;
    }

    ServerStore store;
    try
    {
        store = await ServerStore.OpenAsync(options.dataDir, options.postgres);
        if (store.created && options.seedDir.Length > 0 && Directory.Exists(options.seedDir))
        {
            await store.ImportAsync(DataImport.Read(options.seedDir, options.maxPictureBytes));
        }
    }
    catch (StoreStartException e)
    {
        Console.Error.WriteLine("Server cannot start: " + e.Message);
        return 65;
    }
    catch (InvalidDataException e)
    {
        Console.Error.WriteLine("Server cannot start: the seed data cannot be imported: " + e.Message);
        return 65;
    }
    string adminKey;
    DailySeeds dailySeeds;
    try
    {
        adminKey = AdminKey.ForService(options);
        dailySeeds = DailySeeds.ForService(options, TimeProvider.System);
    }
    catch (IOException e)
    {
        Console.Error.WriteLine("Server cannot start: the admin key or the daily course's key cannot be kept in " + options.dataDir + ": " + e.Message);
        return 65;
    }

    // The addresses are now the endpoints below; the host must not try to bind its own copy of them.
    builder.WebHost.UseSetting(WebHostDefaults.ServerUrlsKey, string.Empty);
    builder.WebHost.ConfigureKestrel(k =>
    {
        // An empty configuration replaces the "Kestrel" section the host loaded, endpoints and all.
        k.Configure(new ConfigurationBuilder().Build());
        foreach (ListenAddress a in addresses)
        {
            if (a.https) k.Listen(a.endpoint, o => o.UseHttps(certificate!));
            else k.Listen(a.endpoint);
        }
        k.Limits.MaxRequestLineSize = 16 * 1024;
        k.Limits.MaxRequestHeadersTotalSize = 16 * 1024;
        // Only the admin calls take a body, and they raise this limit for themselves.
        k.Limits.MaxRequestBodySize = 0;
    });
    builder.Services.AddSingleton(store);
    builder.Services.AddRateLimiter(o =>
    {
        o.RejectionStatusCode = StatusCodes.Status429TooManyRequests;
        // Per address and, for a call that names a player, per player.
        o.GlobalLimiter = PartitionedRateLimiter.CreateChained(
            PartitionedRateLimiter.Create<HttpContext, string>(c =>
                RateLimitPartition.GetFixedWindowLimiter("a:" + c.Connection.RemoteIpAddress, _ => PerMinute(options.perAddressPerMinute))),
            PartitionedRateLimiter.Create<HttpContext, string>(c => c.Request.Headers[OnlineApi.playerHeader].Count == 1
                ? RateLimitPartition.GetFixedWindowLimiter("p:" + c.Request.Headers[OnlineApi.playerHeader], _ => PerMinute(options.perPlayerPerMinute))
                : RateLimitPartition.GetNoLimiter("")));
    });
    builder.Services.AddSingleton<SnapshotCache>();
    builder.Services.AddHostedService(sp => sp.GetRequiredService<SnapshotCache>());

    WebApplication app = builder.Build();
    ILogger log = app.Logger;
    SnapshotCache cache = app.Services.GetRequiredService<SnapshotCache>();
    try
    {
        await cache.RefreshAsync();
    }
    catch (Exception e) when (e is DbException or TimeoutException)
    {
        Console.Error.WriteLine("Server cannot start: " + store.where + " cannot be read: " + e.Message);
        await store.DisposeAsync();
        return 65;
    }
    app.Use(async (context, next) =>
    {
        try
        {
            await next(context);
        }
        catch (Exception e) when (!context.Response.HasStarted && !context.RequestAborted.IsCancellationRequested)
        {
            // The client learns that the database is away or that something failed, never how.
            bool database = e is DbException or TimeoutException or DatabaseUnavailableException || e.InnerException is DbException or TimeoutException;
            if (database) log.LogWarning("the database cannot answer: {Problem}", e.Message);
            else log.LogError(e, "a request failed");
            context.Response.Clear();
            if (database) context.Response.Headers.RetryAfter = "1";
            IResult r = database
                ? CloudQuery.Error(StatusCodes.Status503ServiceUnavailable, CloudQuery.unavailable, "the service's database is unavailable; try again later")
                : CloudQuery.Error(StatusCodes.Status500InternalServerError, 500, "internal error");
            await r.ExecuteAsync(context);
        }
    });
    app.Use((context, next) =>
    {
        // The calls that take a body may read one, up to their own limit; so a refusal before the body is read
        // still lets the server read past it instead of dropping the connection.
        long? limit = context.Request.Path.StartsWithSegments("/admin") ? AdminApi.maxAppBodyBytes
            : IsOnline(context) ? RunVerifier.maxReplayBytes
            : null;
        if (limit != null && context.Features.Get<Microsoft.AspNetCore.Http.Features.IHttpMaxRequestBodySizeFeature>() is { IsReadOnly: false } size) size.MaxRequestBodySize = limit;
        return next(context);
    });
    // Only the boards' calls pass the limiter; the cloud query and the admin calls never wait on it.
    app.UseWhen(IsOnline, online => online.UseRateLimiter());
    app.MapGet("/1/cloudQuery", (HttpRequest request) => CloudQuery.Handle(request, options, cache));
    var files = new CloudFiles(store);
    app.MapGet(CloudFiles.pathPrefix + "{name}", (string name, HttpContext context) => files.HandleAsync(name, context));
    AdminApi.Map(app, options, store, cache, adminKey);
    var verifier = new RunVerifier(options.verifyWorkers, TimeSpan.FromSeconds(options.verifySeconds));
    OnlineApi.Map(app, store, verifier, TimeSpan.FromSeconds(options.clockSlackSeconds), TimeProvider.System,
        dailySeeds, TimeSpan.FromMinutes(options.runTokenMinutes));

    bool offLoopback = false;
    app.Lifetime.ApplicationStarted.Register(() =>
    {
        ICollection<string>? bound = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()?.Addresses;
        foreach (string address in bound ?? [])
        {
            if (!address.StartsWith("https:", StringComparison.OrdinalIgnoreCase) && !Binding.IsLoopback(address))
            {
                // Whatever set it, plain http off loopback ends the service before it answers anything there.
                Console.Error.WriteLine("Server: " + Binding.refusal + "; it found itself on " + address + " and stops");
                offLoopback = true;
                app.Lifetime.StopApplication();
                return;
            }
        }
        _ = WarmUpAsync(verifier, log, app.Lifetime.ApplicationStopping);
        // Tests and scripts read these lines to learn the port chosen for --urls with port 0.
        Console.WriteLine("Server data: " + (store.engine == StoreEngine.Sqlite ? "SQLite " : "") + store.where);
        foreach (string address in bound ?? []) Console.WriteLine("Server listening on " + address);
        Console.Out.Flush();
    });
    try
    {
        await app.RunAsync();
    }
    catch (IOException e)
    {
        // A port in use or an address this machine does not have: one line, not a stack trace.
        Console.Error.WriteLine("Server cannot listen on " + urls + ": " + e.Message);
        return 64;
    }
    finally
    {
        await store.DisposeAsync();
    }
    return offLoopback ? 64 : 0;
}

// On one worker, beside the first posts: they find the re-play's code compiled instead of waiting for it.
static async Task WarmUpAsync(RunVerifier verifier, ILogger log, CancellationToken stopping)
{
    try
    {
        RunVerdict v = await verifier.WarmUpAsync(stopping);
        if (!v.accepted) log.LogWarning("the service's own autoplayed run did not re-play ({Reason}: {Detail}); posted runs may be refused wrongly", v.reason, v.detail);
    }
    catch (OperationCanceledException)
    {
    }
}

static async Task<int> RunCommandAsync(string[] args, string programDir)
{
    var words = new List<string>();
    var settings = new List<string>();
    string? server = null, paramApp = null;
    for (int i = 0; i < args.Length; i++)
    {
        string a = args[i];
        if (a is "--server" or "--app")
        {
            if (i + 1 >= args.Length)
            {
                Console.Error.WriteLine(a + " needs a value");
                return 64;
            }
            if (a == "--server") server = args[++i];
            else paramApp = args[++i];
        }
        else if (a.StartsWith("--", StringComparison.Ordinal) && a.Contains('='))
        {
            settings.Add(a);
        }
        else
        {
            words.Add(a);
        }
    }
    IConfiguration config = new ConfigurationBuilder()
        .AddJsonFile(Path.Combine(programDir, "appsettings.json"), optional: true)
        .AddEnvironmentVariables()
        .AddCommandLine(settings.ToArray())
        .Build();
    ServerOptions options;
    try
    {
        options = ServerOptions.Load(config, programDir);
    }
    catch (InvalidDataException e)
    {
        Console.Error.WriteLine("cannot start: " + e.Message);
        return 64;
    }
    if (words[0] == "import") return await ImportAsync(words, options);
    string app = paramApp ?? ServerOptions.defaultParamApp;
    if (AdminRules.CheckParamApp(app) is { } badApp)
    {
        Console.Error.WriteLine(badApp);
        return 64;
    }
    string url = server ?? (config["urls"] is { Length: > 0 } u ? u : config["Cloud:DefaultUrls"] ?? ServerOptions.fallbackUrls).Split(';')[0];
    return await AdminCommands.RunAsync(words.ToArray(), options, url, app, Console.Out, Console.Error);
}

static async Task<int> ImportAsync(List<string> words, ServerOptions options)
{
    if (words.Count > 2)
    {
        Console.Error.WriteLine("usage: import [FOLDER]");
        return 64;
    }
    string dir = words.Count == 2 ? Path.GetFullPath(words[1]) : options.seedDir;
    try
    {
        ImportSet set = DataImport.Read(dir, options.maxPictureBytes);
        await using ServerStore store = await ServerStore.OpenAsync(options.dataDir, options.postgres);
        await store.ImportAsync(set);
        int paramCount = 0;
        foreach (List<ParamEntry> p in set.paramsByApp.Values) paramCount += p.Count;
        Console.WriteLine("imported from " + dir + " into " + store.where + ": " + paramCount + " parameters of " + set.paramsByApp.Count + " apps, "
            + (set.apps?.Count ?? 0) + " promoted apps with " + set.pictures.Count + " pictures");
        return 0;
    }
    catch (Exception e) when (e is InvalidDataException or StoreStartException)
    {
        Console.Error.WriteLine("import refused: " + e.Message);
        return 65;
    }
    catch (DbException e)
    {
        Console.Error.WriteLine("import failed, nothing was changed: " + e.Message);
        return 1;
    }
}

static bool IsOnline(HttpContext c) =>
    c.Request.Path.StartsWithSegments("/1/players") || c.Request.Path.StartsWithSegments("/1/runs") || c.Request.Path.StartsWithSegments("/1/boards")
    || c.Request.Path.StartsWithSegments("/1/daily");

static FixedWindowRateLimiterOptions PerMinute(int permits) => new() { PermitLimit = permits, Window = TimeSpan.FromMinutes(1), QueueLimit = 0 };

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

// The HTTPS certificate: a PKCS#12 file (with its password), or a PEM certificate with its PEM key; null when none is set.
static X509Certificate2? LoadCertificate(IConfigurationSection section)
{
    string path = section["Path"] ?? "";
    if (path.Length == 0) return null;
    string keyPath = section["KeyPath"] ?? "";
    try
    {
        X509Certificate2 cert = keyPath.Length > 0
            ? X509Certificate2.CreateFromPemFile(path, keyPath)
            : X509CertificateLoader.LoadPkcs12FromFile(path, section["Password"]);
        if (!cert.HasPrivateKey) throw new InvalidDataException("the certificate " + path + " has no private key");
        return cert;
    }
    catch (Exception e) when (e is CryptographicException or IOException or UnauthorizedAccessException)
    {
        // The message names the file, never the password.
        throw new InvalidDataException("the certificate " + path + " cannot be loaded: " + e.Message, e);
    }
}
