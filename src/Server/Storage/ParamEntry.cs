namespace TallyTrail.Server.Storage;

/// <summary>One remote parameter of an app: its key and its value, as the game reads them.</summary>
public sealed record ParamEntry(string key, string value);
