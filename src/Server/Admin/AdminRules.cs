using System.Security.Cryptography;
using System.Text.RegularExpressions;
using TallyTrail.Framework.Ads;
using TallyTrail.Framework.Cloud;
using TallyTrail.Framework.Utils;
using TallyTrail.Platform.Rendering;
using TallyTrail.Server.Storage;

namespace TallyTrail.Server.Admin;

/// <summary>
/// What the service takes from its operator: parameters within the ranges the game applies, promoted apps the
/// game can open, pictures the game can show. Each check answers null or the one line that says what is wrong.
/// </summary>
public static partial class AdminRules
{
    /// <summary>The longest parameter value taken, in characters.</summary>
    public const int maxValueLength = 1024;

    /// <summary>The longest outside picture address taken, in characters.</summary>
    public const int maxUrlLength = 2048;

    /// <summary>Null when an app's short name can name a parameter table (<c>t_param_</c> and the name), else the problem.</summary>
    public static string? CheckParamApp(string app) =>
        Identifier().IsMatch(app) ? null : "'" + app + "' is not an app name (1 to 64 letters, digits and _)";

    /// <summary>Null when the game would use the value for the key, else the problem.</summary>
    public static string? CheckParam(string key, string value)
    {
        if (!Identifier().IsMatch(key)) return "'" + key + "' is not a parameter key (1 to 64 letters, digits and _)";
        if (value.Length > maxValueLength) return key + ": the value is longer than " + maxValueLength + " characters";
        foreach (char c in value)
        {
            if (char.IsControl(c)) return key + ": the value holds a control character";
        }
        if (!RemoteParamRules.IsValid(key, value)) return key + ": '" + value + "' is not taken by the game; it must be " + Describe(key);
        return null;
    }

    /// <summary>Null when the game can list and open the app, else the problem.</summary>
    public static string? CheckApp(string storeId, string packageName)
    {
        if (!StoreId().IsMatch(storeId)) return "'" + storeId + "' is not a store id (1 to 64 letters, digits, '.', '_' and '-')";
        if (!AppConfig.IsValidPackageName(packageName)) return "'" + packageName + "' is not a package name (letters, digits, '.' and '_')";
        return null;
    }

    /// <summary>Null when the address can stand in the app list as an outside picture (https, no commas or spaces), else the problem.</summary>
    public static string? CheckPictureUrl(string url)
    {
        if (url.Length > maxUrlLength) return "the picture address is longer than " + maxUrlLength + " characters";
        foreach (char c in url)
        {
            // The list separates fields with commas and apps with line ends.
            if (c == ',' || char.IsWhiteSpace(c) || char.IsControl(c)) return "the picture address holds a comma, a space or a control character";
        }
        if (!Uri.TryCreate(url, UriKind.Absolute, out Uri? uri) || uri.Scheme != Uri.UriSchemeHttps || uri.UserInfo.Length > 0)
            return "'" + url + "' is not an https address";
        return null;
    }

    /// <summary>
    /// The picture as the service keeps it, or null with the problem: a PNG or JPEG of at most
    /// <paramref name="maxBytes"/> bytes and <see cref="AdOwnerApp.maxPictureSide"/> pixels a side that decodes whole,
    /// as the game checks it before it shows one.
    /// </summary>
    public static StoredPicture? CheckPicture(byte[] bytes, int maxBytes, out string problem)
    {
        if (bytes.Length == 0 || bytes.Length > maxBytes)
        {
            problem = "the picture must be 1 to " + maxBytes + " bytes, not " + bytes.Length;
            return null;
        }
        if (PictureDecoder.Decode(bytes, out string why, AdOwnerApp.maxPictureSide) == null)
        {
            problem = "the picture is not a PNG or JPEG the game can show: " + why;
            return null;
        }
        problem = "";
        string type = bytes[0] == 0x89 ? "image/png" : "image/jpeg";
        return new StoredPicture(Convert.ToHexStringLower(SHA256.HashData(bytes)), type, bytes);
    }

    private static string Describe(string key)
    {
        if (key == "ad_interval") return "a whole number of seconds from 0 to " + (RemoteParamRules.daySeconds - 1);
        if (key == "jlje") return "a whole number from 0 to " + RemoteParamRules.maxReward;
        if (key == "rate_run_count") return "a whole number from 0 to " + RemoteParamRules.maxWeight;
        if (key is "ad_rates" or "video_rates") return "name|weight entries separated by commas, each weight from 0 to " + RemoteParamRules.maxWeight;
        if (key.StartsWith("ad_enable_", StringComparison.Ordinal) || key == "isIosRank") return "0 or 1";
        return "E|P,T: E 0 or 1, P from 0 to 100, T from 1 to 100 (or left out)";
    }

    [GeneratedRegex("^[A-Za-z0-9_]{1,64}$")]
    private static partial Regex Identifier();

    [GeneratedRegex("^[A-Za-z0-9._-]{1,64}$")]
    private static partial Regex StoreId();
}
