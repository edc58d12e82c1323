namespace TallyTrail.Server.Storage;

/// <summary>The database has not answered for longer than the service may serve what it read before; the request gets 503.</summary>
public sealed class DatabaseUnavailableException(string message) : Exception(message);
