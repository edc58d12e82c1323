using System.Text.Json.Nodes;

namespace TallyTrail.Game.Online;

/// <summary>
/// What one call of the boards got: the HTTP status (0 when no answer came: a time-out, no connection), the
/// answer's JSON object or raw bytes, and an error text, empty on success.
/// </summary>
public sealed record OnlineAnswer(int status, JsonObject? json, byte[]? bytes, string error)
{
    /// <summary>A call that got no usable answer.</summary>
    public static OnlineAnswer Failed(int status, string error) => new(status, null, null, error);

    /// <summary>Whether the service answered with success.</summary>
    public bool ok => error.Length == 0;

    /// <summary>Whether the call failed for the network or a passing trouble of the service (no answer, 429, 5xx): worth trying again later.</summary>
    public bool transient => !ok && (status == 0 || status == 429 || status >= 500);
}
