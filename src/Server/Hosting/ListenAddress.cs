using System.Net;

namespace TallyTrail.Server.Hosting;

/// <summary>One address the service listens on, and whether it speaks HTTPS there.</summary>
public sealed record ListenAddress(IPEndPoint endpoint, bool https);
