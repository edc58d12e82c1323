namespace TallyTrail.Server.Storage;

/// <summary>The database cannot be used at start (unreachable, refused, corrupt, locked, of a newer schema); the message is the one line shown.</summary>
public sealed class StoreStartException(string message, Exception? inner = null) : Exception(message, inner);
