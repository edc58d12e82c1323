using System.Text.RegularExpressions;
using Microsoft.AspNetCore.Http;

namespace TallyTrail.CloudService;

/// <summary>The pictures of the promoted apps, served publicly as the service's file storage serves them: GET /files/{name}.</summary>
public static partial class CloudFiles
{
    /// <summary>Answers one request: the picture, or 404 for a name that is not a plain picture file name or not there.</summary>
    public static IResult Handle(string name, CloudData data)
    {
        // Only plain names reach the file system: no separators, no dots but the extension's.
        Match m = SafeName().Match(name);
        if (!m.Success) return Results.NotFound();
        string path = Path.Combine(data.filesDir, name);
        if (!File.Exists(path)) return Results.NotFound();
        string type = m.Groups[1].Value.Equals("png", StringComparison.OrdinalIgnoreCase) ? "image/png" : "image/jpeg";
        return Results.File(path, type);
    }

    [GeneratedRegex("^[A-Za-z0-9_-]{1,64}\\.(png|jpg|jpeg)$", RegexOptions.IgnoreCase)]
    private static partial Regex SafeName();
}
