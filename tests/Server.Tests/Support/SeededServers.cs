using TallyTrail.TestSupport;

namespace TallyTrail.Server.Tests.Support;

/// <summary>One service per engine for a test class, each on a database of its own filled from <see cref="TestSeed"/>, started when first asked for.</summary>
public sealed class SeededServers : IDisposable
{
    private readonly Dictionary<string, (TestDatabase db, ServerProcess service)> _running = [];

    /// <summary>The service on an engine (the caller has checked that the engine is there).</summary>
    public ServerProcess For(string engine)
    {
        lock (_running)
        {
            if (_running.TryGetValue(engine, out var r)) return r.service;
            var db = new TestDatabase(engine);
            var service = new ServerProcess(db.Options(TestSeed.Write(db.dataDir)));
            _running[engine] = (db, service);
            return service;
        }
    }

    public void Dispose()
    {
        foreach ((TestDatabase db, ServerProcess service) in _running.Values)
        {
            service.Dispose();
            db.Dispose();
        }
    }
}
