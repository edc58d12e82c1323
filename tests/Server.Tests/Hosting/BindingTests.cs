/*
 * Checks the address rules at three depths: Binding.Parse called directly, the whole program
 * started with settings it must refuse, and the program serving a request over https. Refused
 * starts go through ServerProcess.RunToExit, which gives back the exit code and output. The https
 * test makes its own certificate, writes it to a file and hands the path to HttpsService, whose
 * constructor returns only once the child process has printed its address.
 */
using System.Net;
using System.Security.Cryptography;
using System.Security.Cryptography.X509Certificates;
using TallyTrail.Server.Hosting;
using TallyTrail.Server.Tests.Support;
using TallyTrail.TestSupport;
using Xunit;

namespace TallyTrail.Server.Tests.Hosting;

/// <summary>Where the service listens: plain http on loopback only, https with a certificate anywhere, exit 64 for everything else.</summary>
public sealed class BindingTests
{
    [Theory]
    [InlineData("http://127.0.0.1:0", false, true)]
    [InlineData("http://127.9.8.7:5080", false, true)]
    [InlineData("http://[::1]:0", false, true)]
    [InlineData("http://localhost:0", false, true)]
    [InlineData("http://0.0.0.0:0", true, false)]
    [InlineData("http://*:0", true, false)]
    [InlineData("http://+:0", true, false)]
    [InlineData("http://192.168.1.20:0", true, false)]
    [InlineData("http://[::ffff:127.0.0.1]:0", true, false)]
    [InlineData("http://example.com:80", true, false)]
    [InlineData("http://127.0.0.1", false, false)]
    [InlineData("http://127.0.0.1:0/path", false, false)]
    [InlineData("http://user@127.0.0.1:0", false, false)]
    [InlineData("ftp://127.0.0.1:0", false, false)]
    [InlineData("https://127.0.0.1:0", false, false)]
    [InlineData("https://127.0.0.1:0", true, true)]
    [InlineData("https://0.0.0.0:443", true, true)]
    [InlineData("https://[::]:443", true, true)]
    [InlineData("http://127.0.0.1:0;http://10.1.2.3:0", true, false)]
    public void Plain_http_is_taken_on_loopback_and_anything_else_only_with_https_and_a_certificate(string urls, bool certificate, bool taken)
    {
        List<ListenAddress> addresses = Binding.Parse(urls, certificate, out string problem);
        // An empty list is how Parse reports a refusal, with the reason in problem.
        Assert.Equal(taken, addresses.Count > 0);
        if (!taken) Assert.StartsWith(Binding.refusal, problem, StringComparison.Ordinal);
    }

    /// <summary>
    /// Rows that set a variable beside an argument give a loopback address in --urls, so the
    /// variable alone is to blame. A double underscore in a variable name stands for a colon:
    /// Kestrel__Endpoints__Other__Url is read as Kestrel:Endpoints:Other:Url.
    /// </summary>
    [Theory]
    [InlineData("--urls=http://0.0.0.0:0", "", "", "not plain http")]
    [InlineData("--urls=http://192.168.1.20:0", "", "", "not plain http")]
    [InlineData("--urls=https://127.0.0.1:0", "", "", "needs a certificate")]
    [InlineData("--Kestrel:Endpoints:Http:Url=http://0.0.0.0:0", "", "", "Kestrel:Endpoints:Http:Url is not taken")]
    [InlineData("--urls=http://127.0.0.1:0", "Kestrel__Endpoints__Other__Url", "http://0.0.0.0:0", "Kestrel:Endpoints:Other:Url is not taken")]
    [InlineData("--urls=http://127.0.0.1:0", "ASPNETCORE_HTTP_PORTS", "0", "HTTP_PORTS is not taken")]
    [InlineData("--urls=http://127.0.0.1:0", "ASPNETCORE_Kestrel__Endpoints__Http__Url", "http://0.0.0.0:0", "is not taken")]
    [InlineData("", "ASPNETCORE_URLS", "http://0.0.0.0:0", "not plain http")]
    [InlineData("--Server:Certificate:Path=/nonexistent/cert.pfx", "", "", "cannot be loaded")]
    public void No_configuration_source_moves_the_service_off_loopback_without_https(string arg, string variable, string value, string expected)
    {
        var environment = new Dictionary<string, string>();
        if (variable.Length > 0) environment[variable] = value;
        // The directory name is new for each case, so a server.db found there at the end can only
        // come from this start.
        string dir = Path.Combine(Path.GetTempPath(), "tallytrail-server-tests", Guid.NewGuid().ToString("N"));
        string[] args = arg.Length == 0 ? ["--Server:DataDir=" + dir] : [arg, "--Server:DataDir=" + dir];
        var (exitCode, output) = ServerProcess.RunToExit(environment, args);
        Assert.True(exitCode == 64, output);
        Assert.Contains(expected, output, StringComparison.Ordinal);
        // Three spaces and the word at begin a line of a .NET stack trace.
        Assert.DoesNotContain("   at ", output, StringComparison.Ordinal);
        Assert.False(File.Exists(Path.Combine(dir, "server.db")), "a refused start opened the database");
    }

    [Fact]
    public async Task With_a_certificate_it_answers_over_https()
    {
        using var db = new TestDatabase(TestEngines.sqlite);
        string pfx = Path.Combine(db.dataDir, "cert.pfx");
        using (RSA key = RSA.Create(2048))
        {
            var request = new CertificateRequest("CN=127.0.0.1", key, HashAlgorithmName.SHA256, RSASignaturePadding.Pkcs1);
            var san = new SubjectAlternativeNameBuilder();
            san.AddIpAddress(IPAddress.Loopback);
            request.CertificateExtensions.Add(san.Build());
            using X509Certificate2 cert = request.CreateSelfSigned(DateTimeOffset.UtcNow.AddDays(-1), DateTimeOffset.UtcNow.AddDays(1));
            File.WriteAllBytes(pfx, cert.Export(X509ContentType.Pfx, "pw"));
        }
        using var service = new HttpsService([.. db.Options(), "--urls=https://127.0.0.1:0", "--Server:Certificate:Path=" + pfx, "--Server:Certificate:Password=pw"]);
        // Default validation would reject a self-signed certificate, so the callback decides
        // instead and compares the subject.
        using var handler = new HttpClientHandler { ServerCertificateCustomValidationCallback = (_, c, _, _) => c?.Subject == "CN=127.0.0.1" };
        using var client = new HttpClient(handler) { Timeout = TimeSpan.FromSeconds(10) };
        using var request2 = new HttpRequestMessage(HttpMethod.Get, service.origin + "/1/cloudQuery?bql=select+*+from+t_param_none&value=[]");
        request2.Headers.Add("X-Bmob-Application-Id", Repo.paramAppId);
        request2.Headers.Add("X-Bmob-REST-API-Key", Repo.paramKey);
        using HttpResponseMessage r = await client.SendAsync(request2);
        // A 404 for t_param_none is answer enough: the handshake and a full HTTP exchange have
        // worked.
        Assert.Equal(HttpStatusCode.NotFound, r.StatusCode);
        Assert.DoesNotContain("pw", service.output, StringComparison.Ordinal);
    }

    // ServerProcess adds a plain-http address of its own, so this one starts the program itself.
    private sealed class HttpsService : IDisposable
    {
        private readonly System.Diagnostics.Process _p;
        /// <summary>
        /// Filled by the two output callbacks on other threads and read by the test, so each access
        /// takes the lock on it.
        /// </summary>
        private readonly List<string> _lines = [];

        public HttpsService(string[] args)
        {
            var psi = new System.Diagnostics.ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true };
            psi.ArgumentList.Add("exec");
            psi.ArgumentList.Add(ServerProcess.Dll());
            foreach (string a in args) psi.ArgumentList.Add(a);
            var ready = new TaskCompletionSource<string>();
            _p = new System.Diagnostics.Process { StartInfo = psi };
            _p.OutputDataReceived += (_, e) =>
            {
                if (e.Data == null) return;
                lock (_lines) _lines.Add(e.Data);
                // Port 0 lets the system choose, so the real port is known only from this line;
                // the text after the prefix becomes origin. TrySetResult lets a second such line
                // pass without throwing.
                if (e.Data.StartsWith("Server listening on ", StringComparison.Ordinal)) ready.TrySetResult(e.Data["Server listening on ".Length..]);
            };
            _p.ErrorDataReceived += (_, e) =>
            {
                // Standard error is drained as well, since a full pipe would block the child.
                if (e.Data != null) lock (_lines) _lines.Add(e.Data);
            };
            _p.Start();
            _p.BeginOutputReadLine();
            _p.BeginErrorReadLine();
            // A child that stops early never completes ready, so the wait runs its full 30 seconds
            // and the exception then shows what was printed.
            if (!ready.Task.Wait(TimeSpan.FromSeconds(30))) throw new TimeoutException(output);
            origin = ready.Task.Result;
        }

        public string origin { get; }

        public string output
        {
            get
            {
                lock (_lines) return string.Join('\n', _lines);
            }
        }

        public void Dispose()
        {
            // Killing the whole tree and then waiting gives the child up to ten seconds to be gone
            // before db, declared earlier in the test, is disposed.
            if (!_p.HasExited) _p.Kill(true);
            _p.WaitForExit(10_000);
            _p.Dispose();
        }
    }
}
