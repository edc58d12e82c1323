using TallyTrail.Framework.Cloud;
using TallyTrail.Framework.Engine;
using TallyTrail.Framework.Utils;
using TallyTrail.Platform;
using TallyTrail.Platform.Storage;
using TallyTrail.TestSupport;
using Xunit;

namespace TallyTrail.Framework.Tests.Cloud;

/// <summary>The parameter table's layers (defaults, cached answer, fresh answer) and how an answer is read.</summary>
public sealed class ParamTableTests : IDisposable
{
    private static readonly Dictionary<string, string> _defaults = new()
    {
        ["ad_interval"] = "20",
        ["ad_rand_gameover"] = "1|50,100",
        ["jlje"] = "100",
    };

    // Each test has an engine of its own: no state is shared with the tests running beside it.

    private readonly EnteredEngine _engine = new();

    public void Dispose() => _engine.Dispose();

    private static string Table()
    {
        var keys = new[] { "ad_interval", "ad_rand_gameover", "jlje", "extra", "k2" };
        return string.Join(";", keys.Select(k => k + "=" + Param.inst.GetParams(k)));
    }

    [Theory]
    [InlineData("""{"results":[{"key":"ad_interval","value":"45"}]}""", "ad_interval=45;ad_rand_gameover=1|50,100;jlje=100;extra=;k2=")]
    [InlineData("""{"results":[{"key":"ad_interval","value":45},{"key":"extra","value":null},{"key":"k2","value":true}]}""", "ad_interval=45;ad_rand_gameover=1|50,100;jlje=100;extra=;k2=1")]
    // A reward of 1.5 coins is out of its range: the key keeps its default while the others are taken.
    [InlineData("""{"results":[{"key":"ad_interval","value":45.0},{"key":"jlje","value":1.5},{"key":"k2","value":false}]}""", "ad_interval=45;ad_rand_gameover=1|50,100;jlje=100;extra=;k2=0")]
    [InlineData("""{"results":[{"key":"extra","value":{"a":[1,2]}}]}""", """ad_interval=20;ad_rand_gameover=1|50,100;jlje=100;extra={"a":[1,2]};k2=""")]
    [InlineData("""{"results":[{"key":"jlje","value":"7"},{"key":"jlje","value":"8"}]}""", "ad_interval=20;ad_rand_gameover=1|50,100;jlje=8;extra=;k2=")]
    [InlineData("""{"results":[]}""", "ad_interval=20;ad_rand_gameover=1|50,100;jlje=100;extra=;k2=")]
    [InlineData("""{"code":401,"error":"unauthorized"}""", "ad_interval=20;ad_rand_gameover=1|50,100;jlje=100;extra=;k2=")]
    [InlineData("""{"results":{"key":"jlje","value":"9"}}""", "ad_interval=20;ad_rand_gameover=1|50,100;jlje=100;extra=;k2=")]
    [InlineData("""[{"key":"jlje","value":"9"}]""", "ad_interval=20;ad_rand_gameover=1|50,100;jlje=100;extra=;k2=")]
    [InlineData("not json at all", "ad_interval=20;ad_rand_gameover=1|50,100;jlje=100;extra=;k2=")]
    [InlineData("""{"results":[{"key":"jlje","value":"9"}""", "ad_interval=20;ad_rand_gameover=1|50,100;jlje=100;extra=;k2=")]
    [InlineData("", "ad_interval=20;ad_rand_gameover=1|50,100;jlje=100;extra=;k2=")]
    [InlineData(null, "ad_interval=20;ad_rand_gameover=1|50,100;jlje=100;extra=;k2=")]
    // A bad row ends the walk; the rows before it stay merged.
    [InlineData("""{"results":[{"key":"jlje","value":"9"},5,{"key":"extra","value":"x"}]}""", "ad_interval=20;ad_rand_gameover=1|50,100;jlje=9;extra=;k2=")]
    [InlineData("""{"results":[{"key":"jlje","value":"9"},{"key":"extra"},{"key":"k2","value":"x"}]}""", "ad_interval=20;ad_rand_gameover=1|50,100;jlje=9;extra=;k2=")]
    [InlineData("""{"results":[{"value":"9"},{"key":"extra","value":"x"}]}""", "ad_interval=20;ad_rand_gameover=1|50,100;jlje=100;extra=;k2=")]
    public void An_answer_overrides_only_the_keys_it_carries_and_a_broken_one_keeps_what_came_before(string? json, string expected)
    {
        Param.SetDefaultParams(_defaults);
        Param.GetResults(json);
        Assert.Equal(expected, Table());
    }

    [Fact]
    public void Deeply_nested_or_huge_answers_are_read_without_throwing()
    {
        Param.SetDefaultParams(_defaults);
        string deep = "{\"results\":[{\"key\":\"jlje\",\"value\":" + new string('[', 5000) + new string(']', 5000) + "}]}";
        Param.GetResults(deep);
        Assert.Equal("100", Param.inst.GetParams("jlje"));

        string huge = "{\"results\":[" + string.Join(",", Enumerable.Range(0, 20000).Select(i => "{\"key\":\"k" + i + "\",\"value\":\"" + i + "\"}")) + "]}";
        Param.GetResults(huge);
        Assert.Equal("19999", Param.inst.GetParams("k19999"));
        Assert.Equal("20", Param.inst.GetParams("ad_interval"));
    }

    [Fact]
    public void Malformed_answers_are_logged_only_with_debug_logging_on()
    {
        var lines = new List<string>();
        Action<string> onLine = lines.Add;
        PlatformLog.LineWritten += onLine;
        try
        {
            Param.GetResults("{oops");
            Assert.Empty(lines);
            LG.Debug = true;
            Param.GetResults("{oops");
            Assert.Contains(lines, l => l.StartsWith("E: GetResults error:", StringComparison.Ordinal) && l.EndsWith(",json:{oops", StringComparison.Ordinal));
        }
        finally
        {
            PlatformLog.LineWritten -= onLine;
        }
    }

    [Fact]
    public void The_cached_answer_is_enciphered_under_a_hashed_key_and_overrides_the_defaults_at_once()
    {
        CryptoPrefs.SetString(FrameworkStoreKeys.paramCache.name, """{"results":[{"key":"ad_interval","value":"45"}]}""");

        Param.SetDefaultParams(_defaults);

        Assert.Equal("45", Param.inst.GetParams("ad_interval"));
        Assert.Equal("100", Param.inst.GetParams("jlje"));
        Assert.False(Prefs.HasKey(FrameworkStoreKeys.paramCache.name));
        string stored = Prefs.GetString(CryptoPrefs.GetHash(FrameworkStoreKeys.paramCache.name), "");
        Assert.NotEqual("", stored);
        Assert.DoesNotContain("ad_interval", stored, StringComparison.Ordinal);
    }

    [Theory]
    [InlineData("not base64 !!")]
    [InlineData("QUJD")]
    [InlineData("AAAAAAAAAAAAAAAAAAAAAA==")]
    [InlineData("")]
    public void A_corrupt_cache_leaves_the_defaults_standing(string storedText)
    {
        Prefs.SetString(CryptoPrefs.GetHash(FrameworkStoreKeys.paramCache.name), storedText);

        Param.SetDefaultParams(_defaults);

        Assert.Equal("20", Param.inst.GetParams("ad_interval"));
        Assert.Equal("1|50,100", Param.inst.GetParams("ad_rand_gameover"));
    }

    [Fact]
    public void A_cached_text_that_deciphers_to_garbage_merges_nothing()
    {
        CryptoPrefs.SetString(FrameworkStoreKeys.paramCache.name, "{\"results\":[{\"key\":\"ad_interval\"");
        Param.SetDefaultParams(_defaults);
        Assert.Equal("20", Param.inst.GetParams("ad_interval"));
    }

    [Fact]
    public void Absent_defaults_change_nothing_and_do_not_read_the_cache()
    {
        CryptoPrefs.SetString(FrameworkStoreKeys.paramCache.name, """{"results":[{"key":"ad_interval","value":"45"}]}""");
        Param.SetDefaultParams(null);
        Assert.Equal("", Param.inst.GetParams("ad_interval"));
    }

    [Theory]
    [InlineData("ad_interval", "30", "20")]
    [InlineData("missing", "30", "30")]
    [InlineData("empty", "30", "30")]
    [InlineData(null, "30", "30")]
    public void The_two_argument_read_falls_back_for_missing_and_empty_values(string? key, string defval, string expected)
    {
        Param.SetDefaultParams(new Dictionary<string, string> { ["ad_interval"] = "20", ["empty"] = "" });
        Assert.Equal(expected, Param.inst.GetParams(key, defval));
    }

    [Theory]
    [InlineData("1", true)]
    [InlineData("0", false)]
    [InlineData("true", false)]
    [InlineData(" 1", false)]
    [InlineData("", false)]
    public void A_switch_is_on_only_for_the_text_1(string value, bool on)
    {
        Param.SetDefaultParams(new Dictionary<string, string> { ["s"] = value });
        Assert.Equal(on, Param.inst.isTrueOrFalse("s"));
        Assert.False(Param.inst.isTrueOrFalse("missing"));
    }

    [Theory]
    [InlineData(null, "t_param")]
    [InlineData("", "t_param")]
    [InlineData("t_param_other", "t_param_other")]
    public void The_table_name_changes_only_for_a_real_name(string? name, string expected)
    {
        Param.SetTableName(name);
        Assert.Equal(expected, Param.ParamTableName);
    }

    [Theory]
    [InlineData("tallytrail", "t_param_tallytrail")]
    [InlineData("tally_trail2", "t_param_tally_trail2")]
    [InlineData("", "t_param")]
    [InlineData("x where 1=1", "t_param")]
    [InlineData("Tally", "t_param")]
    [InlineData("tally\n", "t_param")]
    [InlineData("t\u00e4lly", "t_param")]
    [InlineData("aaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaa", "t_param_aaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaa")]
    [InlineData("aaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaa", "t_param")]
    public void The_short_name_becomes_part_of_the_table_name_only_when_it_is_plain(string shortName, string expected)
    {
        Assert.Equal(expected, BmobConfig.TableName(shortName));
    }
}

/// <summary>A large answer is read on a pool thread and merged at a later frame's start.</summary>
public sealed class ParamAnswerJobTests
{
    private static string BigAnswer(int rows, int badAt = -1)
    {
        var b = new System.Text.StringBuilder("{\"results\":[");
        for (int i = 0; i < rows; i++)
        {
            if (i > 0) b.Append(',');
            b.Append(i == badAt ? "{\"key\":\"k" + i + "\"}" : "{\"key\":\"k" + i + "\",\"value\":\"v" + i + "\"}");
        }
        return b.Append("]}").ToString();
    }

    // An answer, how many of its rows must be merged (a bad row ends the reading), and what the callback hears.
    [Theory]
    [InlineData(7001, -1, 7001, true)]
    [InlineData(7001, 5000, 5000, true)]
    [InlineData(0, -1, 0, true)]
    public void The_rows_arrive_whole_in_a_later_frame_never_in_the_callers(int rows, int badAt, int merged, bool answer)
    {
        using var h = new GameHarness(new HarnessOptions { scene = null });
        Param.SetDefaultParams(new Dictionary<string, string> { ["ad_interval"] = "20" });
        bool? heard = null;
        ParamAnswerJob.Start(BigAnswer(rows, badAt), "", r => heard = r);
        // Nothing is merged in the frame that got the answer.
        Assert.Null(heard);
        Assert.Equal("", Param.inst.GetParams("k0"));
        Assert.True(Frames.RunUntil(h, () => heard != null, TimeSpan.FromSeconds(10)), "the answer was never merged");
        Assert.Equal(answer, heard);
        for (int i = 0; i < rows; i++) Assert.Equal(i < merged ? "v" + i : "", Param.inst.GetParams("k" + i));
        Assert.Equal("20", Param.inst.GetParams("ad_interval"));
    }

    [Theory]
    [InlineData("", "timed out")]
    [InlineData("{\"error\":\"unauthorized\"}", "")]
    [InlineData("not json", "")]
    public void What_is_no_answer_is_reported_false_and_merges_nothing(string text, string error)
    {
        using var h = new GameHarness(new HarnessOptions { scene = null });
        Param.SetDefaultParams(new Dictionary<string, string> { ["ad_interval"] = "20" });
        bool? heard = null;
        ParamAnswerJob.Start(text, error, r => heard = r);
        Assert.True(Frames.RunUntil(h, () => heard != null, TimeSpan.FromSeconds(10)), "no callback");
        Assert.False(heard);
        Assert.Equal("20", Param.inst.GetParams("ad_interval"));
    }
}
