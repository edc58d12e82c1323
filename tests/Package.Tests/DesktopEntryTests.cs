using System.Diagnostics;
using System.Text;
using TallyTrail.Desktop.Tests;
using Xunit;

namespace TallyTrail.Package.Tests;

/// <summary>
/// The menu entry script on folders with awkward names: the Exec line, read back by the Desktop Entry rules, starts
/// the launcher in that very folder, and a failure leaves nothing new behind. Runs on the script as the package
/// ships it, in a folder laid out like the package's.
/// </summary>
public sealed class DesktopEntryTests
{
    private static readonly string _tools = Path.Combine(PackageFixture.FindRepo(), "tools", "package");

    public static TheoryData<string> FolderNames =>
    [
        "with & ampersand",
        "with | bar",
        "with \" double and ' single quotes",
        "with $HOME dollar",
        "with `id` backtick",
        "a%Ub %% %f percent",
        "back\\slash",
        "line\nbreak",
        "tab\there",
        "all of &|\"'$`%\\ and\nmore",
    ];

    [Theory]
    [MemberData(nameof(FolderNames))]
    public async Task The_entry_starts_the_launcher_in_a_folder_of_any_name(string name)
    {
        using var temp = new TempFolder();
        string folder = Lay(temp, name);
        string data = temp.File("xdg");

        RunResult run = await Run(Path.Combine(folder, "install-desktop-entry.sh"), data);

        Assert.True(run.exitCode == 0, run.ToString());
        string entry = Path.Combine(data, "applications", "tallytrail.desktop");
        string[] lines = File.ReadAllText(entry, Encoding.UTF8).Split('\n');
        string exec = Assert.Single(lines, l => l.StartsWith("Exec=", StringComparison.Ordinal));
        Assert.Equal([Path.Combine(folder, "tallytrail")], ExecArguments(Unescape(exec[5..])));
        string icon = Unescape(Assert.Single(lines, l => l.StartsWith("Icon=", StringComparison.Ordinal))[5..]);
        Assert.True(File.Exists(icon), icon);
        Assert.Contains("Name=Tally Trail", lines);
        Assert.Equal(["tallytrail.desktop"], Directory.GetFiles(Path.GetDirectoryName(entry)!).Select(Path.GetFileName));
    }

    [Theory]
    [InlineData("applications")]
    [InlineData("icons/hicolor/256x256/apps")]
    public async Task A_failure_leaves_no_entry_no_icon_and_no_temporary_file(string blocked)
    {
        using var temp = new TempFolder();
        string folder = Lay(temp, "plain");
        string data = temp.File("xdg");
        // A file where a folder must go: mkdir fails, whoever runs the script (root too).
        string block = Path.Combine(data, blocked);
        Directory.CreateDirectory(Path.GetDirectoryName(block)!);
        File.WriteAllText(block, "in the way");

        RunResult run = await Run(Path.Combine(folder, "install-desktop-entry.sh"), data);

        Assert.NotEqual(0, run.exitCode);
        string[] left = Directory.GetFiles(data, "*", SearchOption.AllDirectories);
        Assert.Equal([block], left);
    }

    // The package's top folder: the launcher, the script, the entry's template and the icon.
    private static string Lay(TempFolder temp, string name)
    {
        string folder = Directory.CreateDirectory(Path.Combine(temp.path, name)).FullName;
        File.Copy(Path.Combine(_tools, "install-desktop-entry.sh"), Path.Combine(folder, "install-desktop-entry.sh"));
        File.Copy(Path.Combine(_tools, "tallytrail.desktop"), Path.Combine(folder, "tallytrail.desktop"));
        File.Copy(Path.Combine(PackageFixture.FindRepo(), "assets", "icon.png"), Path.Combine(folder, "tallytrail.png"));
        return folder;
    }

    private static Task<RunResult> Run(string script, string data)
    {
        var start = new ProcessStartInfo("/bin/sh")
        {
            RedirectStandardInput = true,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        start.ArgumentList.Add(script);
        start.Environment["XDG_DATA_HOME"] = data;
        start.Environment["PATH"] = "/usr/bin:/bin";
        return ChildProcess.RunToEnd(start, TimeSpan.FromSeconds(60));
    }

    // The escapes of a desktop file's string value: \s \n \t \r \\.
    private static string Unescape(string value)
    {
        var sb = new StringBuilder();
        for (int i = 0; i < value.Length; i++)
        {
            char c = value[i];
            if (c != '\\' || i + 1 == value.Length)
            {
                sb.Append(c);
                continue;
            }
            char n = value[++i];
            sb.Append(n switch { 's' => ' ', 'n' => '\n', 't' => '\t', 'r' => '\r', '\\' => '\\', _ => throw new Xunit.Sdk.XunitException("unknown escape \\" + n + " in " + value) });
        }
        return sb.ToString();
    }

    // Exec's own rules: arguments split at spaces, a quoted one may hold anything with " ` $ \ escaped by a
    // backslash; "%%" is a literal %, any other field code is refused here (the entry has none).
    private static List<string> ExecArguments(string exec)
    {
        var args = new List<string>();
        var cur = new StringBuilder();
        bool quoted = false, any = false;
        for (int i = 0; i < exec.Length; i++)
        {
            char c = exec[i];
            if (c == '%')
            {
                Assert.True(i + 1 < exec.Length && exec[i + 1] == '%', "a field code in " + exec);
                cur.Append('%');
                i++;
                any = true;
            }
            else if (quoted && c == '\\')
            {
                char n = exec[++i];
                Assert.True(n is '"' or '`' or '$' or '\\', "a stray escape \\" + n + " in " + exec);
                cur.Append(n);
            }
            else if (c == '"')
            {
                quoted = !quoted;
                any = true;
            }
            else if (!quoted && c == ' ')
            {
                if (any) args.Add(cur.ToString());
                cur.Clear();
                any = false;
            }
            else
            {
                Assert.True(quoted || !"\"`$\\'<>~|&;*?#()".Contains(c), "a reserved character outside quotes in " + exec);
                cur.Append(c);
                any = true;
            }
        }
        Assert.False(quoted, "an open quote in " + exec);
        if (any) args.Add(cur.ToString());
        return args;
    }
}
