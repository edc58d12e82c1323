/*
 * Checks how SettingsLayers.Merge combines three sources into one dictionary: the settings file,
 * then environment variables, then command-line arguments, each layer overriding the one before.
 * The tests call it directly with in-memory data, so no process starts and the real environment
 * plays no part. All of them share one set of file values and only read it.
 */
using System.Collections;
using Xunit;

namespace TallyTrail.Desktop.Tests;

public class SettingsLayersTests
{
    private static readonly Dictionary<string, string> File = new()
    {
        ["Ads:Fill"] = "1",
        ["Seed"] = "5",
        ["Cloud:Host"] = "127.0.0.1",
        ["App:Name"] = "Tally Trail",
    };

    [Fact]
    public void The_environment_lays_over_the_file_and_the_command_line_over_both_whatever_the_case()
    {
        // The prefix is cut off and a double underscore becomes a colon, so TALLYTRAIL_Ads__Fill
        // sets Ads:Fill. The bare prefix would leave an empty key, which must not appear.
        var environment = new Hashtable
        {
            ["TALLYTRAIL_Ads__Fill"] = "0.5",
            ["tallytrail_seed"] = "9",
            ["TALLYTRAIL_Cloud__Host"] = "::1",
            ["TALLYTRAIL_"] = "ignored",
            ["PATH"] = "/usr/bin",
            ["OTHER_Seed"] = "1",
        };
        Dictionary<string, string> merged = SettingsLayers.Merge(File, environment, ["--seed=11", "--Language=fr", "--Cloud:Port=0"]);
        Assert.Equal("0.5", merged["ads:fill"]);
        Assert.Equal("11", merged["Seed"]);
        Assert.Equal("::1", merged["Cloud:Host"]);
        Assert.Equal("fr", merged["Language"]);
        Assert.Equal("0", merged["Cloud:Port"]);
        Assert.Equal("Tally Trail", merged["App:Name"]);
        Assert.False(merged.ContainsKey("PATH") || merged.ContainsKey("OTHER_Seed") || merged.ContainsKey(""));
        // Four keys from the file plus Language and Cloud:Port; overrides in another case must not
        // add entries.
        Assert.Equal(6, merged.Count);
    }

    [Fact]
    public void The_last_argument_wins_and_a_value_may_hold_equals_signs_or_nothing()
    {
        Dictionary<string, string> merged = SettingsLayers.Merge(File, new Hashtable(), ["--Seed=1", "--Seed=2", "--App:Name=a=b", "--Language="]);
        Assert.Equal("2", merged["Seed"]);
        Assert.Equal("a=b", merged["App:Name"]);
        Assert.Equal("", merged["Language"]);
    }

    [Fact]
    public void Variables_that_differ_only_in_case_settle_the_same_way_in_any_order()
    {
        // A Hashtable compares string keys by case, so both spellings coexist, and its enumeration
        // order is not defined.
        var one = new Hashtable { ["TALLYTRAIL_SEED"] = "1", ["TALLYTRAIL_seed"] = "2" };
        var other = new Hashtable { ["TALLYTRAIL_seed"] = "2", ["TALLYTRAIL_SEED"] = "1" };
        Assert.Equal(SettingsLayers.Merge(File, one, [])["Seed"], SettingsLayers.Merge(File, other, [])["Seed"]);
    }
}
