/*
 * Checks how AdPictureFiles turns a remote address into a local file: PictureName takes the name
 * out of an address, SafeName reduces a name to safe characters, and PathIn builds the full path
 * in a folder. Ordinary names must stay readable, hostile ones must stay inside the folder, and
 * different names must not share a file. The tests only compare strings and paths, and SafeFile is
 * the shared pattern for an acceptable name.
 */
using System.Text.RegularExpressions;
using TallyTrail.Framework.Ads;
using Xunit;

namespace TallyTrail.Framework.Tests.Ads;

/// <summary>Picture file names come from remote addresses; they must never leave the cache folder or collide.</summary>
public sealed partial class PictureFileTests
{
    /// <summary>
    /// The trailing separator matters: the hostile-name test appends one to the parent directory
    /// before comparing it with this value.
    /// </summary>
    private static readonly string _folder = Path.Combine(Path.GetTempPath(), "tallytrail-names", "ads") + Path.DirectorySeparatorChar;

    [GeneratedRegex("^[A-Za-z0-9_-]{1,64}$")]
    private static partial Regex SafeFile();

    [Theory]
    [InlineData("http://cdn.test/p/icon.png", "icon")]
    [InlineData("http://cdn.test/p/icon.jpeg?v=2", "icon")]
    [InlineData("http://cdn.test/p/banner-2_b", "banner-2_b")]
    public void A_plain_name_is_kept_and_only_the_extension_goes(string url, string expected)
    {
        // The query goes along with the extension, and PathIn adds .jpg whatever the address ended
        // in.
        Assert.Equal(expected, AdPictureFiles.PictureName(url));
        Assert.Equal(Path.Combine(_folder, expected + ".jpg"), AdPictureFiles.PathIn(_folder, url));
    }

    [Fact]
    public void A_name_with_dots_left_after_the_extension_is_made_safe_and_keeps_its_readable_part()
    {
        // Only .gz is removed as the extension; the dot left in icon.tar has to become an
        // underscore, with more text after it.
        string name = AdPictureFiles.PictureName("http://cdn.test/icon.tar.gz");
        Assert.StartsWith("icon_tar_", name, StringComparison.Ordinal);
        Assert.Matches(SafeFile(), name);
    }

    [Theory]
    [InlineData("../x")]
    [InlineData("..")]
    [InlineData(".")]
    [InlineData("a/b")]
    [InlineData("a\\..\\..\\b")]
    [InlineData("c:\\")]
    [InlineData("C:")]
    [InlineData("/etc/passwd")]
    [InlineData("")]
    [InlineData("NUL")]
    [InlineData("con")]
    [InlineData("图标")]
    [InlineData("иконка")]
    [InlineData("e\u0301cole")]
    [InlineData("tab\there")]
    [InlineData("nul\0byte")]
    [InlineData("~user")]
    [InlineData("$HOME")]
    [InlineData("aaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaa")]
    public void A_hostile_name_is_reduced_to_safe_characters_inside_the_folder(string hostile)
    {
        string name = AdPictureFiles.SafeName(hostile);
        Assert.Matches(SafeFile(), name);
        // NUL and CON are reserved device names on Windows in any letter case, and they would pass
        // the character pattern.
        Assert.NotEqual("NUL", name, StringComparer.OrdinalIgnoreCase);
        Assert.NotEqual("CON", name, StringComparer.OrdinalIgnoreCase);

        // The hostile text is tried as the whole address, as its last part, and with an extension
        // that PathIn strips.
        foreach (string url in new[] { hostile, "http://cdn.test/" + hostile, "http://cdn.test/" + hostile + ".png" })
        {
            string path = AdPictureFiles.PathIn(_folder, url);
            // Requiring the exact parent rules out subfolders as well as paths that climb out.
            Assert.Equal(_folder, Path.GetDirectoryName(path) + Path.DirectorySeparatorChar);
            Assert.Matches(SafeFile(), Path.GetFileNameWithoutExtension(path));
            Assert.Equal(".jpg", Path.GetExtension(path));
        }
    }

    [Fact]
    public void Names_that_differ_keep_different_files_even_when_reduced_alike()
    {
        // The names of 65 and 66 letters share their first 64, so plain cutting at the limit would
        // merge them, just as replacing the odd character would merge the three a-b names.
        string[] names = ["图标", "应用", "a b", "a?b", "a*b", new string('x', 65), new string('x', 66), "Ab", "ab"];
        string[] files = [.. names.Select(AdPictureFiles.SafeName)];
        Assert.Equal(files.Length, files.Distinct(StringComparer.Ordinal).Count());
        // The same name must give the same file on each call; a random suffix would pass the check
        // above but fail here.
        Assert.Equal(AdPictureFiles.SafeName("图标"), AdPictureFiles.SafeName("图标"));
    }
}
