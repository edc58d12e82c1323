using TallyTrail.Framework.Cloud;
using Xunit;

namespace TallyTrail.Framework.Tests.Cloud;

/// <summary>The wire form of the query call: escaping, the URL, and which hosts the credentials may go to.</summary>
public sealed class CloudRequestTests
{
    [Theory]
    [InlineData("select key,value from t_param", "select+key%2cvalue+from+t_param")]
    [InlineData("select * from t_ads limit 0,1", "select+*+from+t_ads+limit+0%2c1")]
    [InlineData("a-b_c.d~e(f)*g", "a-b_c.d~e(f)*g")]
    [InlineData("@&;:<>=?'/!#%+$,{}|^[]\"\\`", "%40%26%3b%3a%3c%3e%3d%3f%27%2f%21%23%25%2b%24%2c%7b%7d%7c%5e%5b%5d%22%5c%60")]
    [InlineData("é", "%c3%a9")]
    [InlineData("参数", "%e5%8f%82%e6%95%b0")]
    [InlineData("\t\n\u007f", "%09%0a%7f")]
    [InlineData("", "")]
    [InlineData(null, "")]
    public void Escape_turns_spaces_into_plus_and_reserved_and_non_ascii_bytes_into_lowercase_escapes(string? text, string expected)
    {
        Assert.Equal(expected, BmobUtils.Escape(text));
    }

    [Fact]
    public void Every_printable_ascii_character_survives_a_standard_query_decoder()
    {
        // Whatever passes unescaped must mean itself to the service's decoder, or a query would change on the way.
        var all = new string(Enumerable.Range(0x20, 0x5F).Select(i => (char)i).ToArray()) + "ünï 码";
        string decoded = System.Net.WebUtility.UrlDecode(BmobUtils.Escape(all));
        Assert.Equal(all, decoded);
    }

    [Theory]
    [InlineData("http://127.0.0.1:5080", "select key,value from t_param", null, "http://127.0.0.1:5080/1/cloudQuery?bql=select+key%2cvalue+from+t_param&value=[]")]
    [InlineData("https://cloud.example.com/", "select * from t_ads limit 0,1", "", "https://cloud.example.com/1/cloudQuery?bql=select+*+from+t_ads+limit+0%2c1&value=[]")]
    [InlineData("http://localhost:9", "select value from t where key=?", "\"jlje\"", "http://localhost:9/1/cloudQuery?bql=select+value+from+t+where+key%3d%3f&value=[%22jlje%22]")]
    public void The_url_joins_origin_path_query_and_bracketed_value(string host, string sql, string? value, string expected)
    {
        Assert.Equal(expected, BmobUtils.BuildUrl(host, sql, value, out string reason));
        Assert.Equal("", reason);
    }

    [Theory]
    [InlineData("https://cloud.example.com", true)]
    [InlineData("https://cloud.example.com:8443/", true)]
    [InlineData("http://127.0.0.1:5080", true)]
    [InlineData("http://[::1]:5080", true)]
    [InlineData("http://localhost:5080", true)]
    [InlineData("http://cloud.example.com", false)]
    [InlineData("http://10.0.0.2:5080", false)]
    [InlineData("https://user:secret@cloud.example.com", false)]
    [InlineData("https://cloud.example.com/api", false)]
    [InlineData("https://cloud.example.com/?x=1", false)]
    [InlineData("ftp://127.0.0.1", false)]
    [InlineData("127.0.0.1:5080", false)]
    [InlineData("", false)]
    [InlineData("   ", false)]
    [InlineData(null, false)]
    public void Credentials_go_only_to_an_https_origin_or_a_loopback_one(string? host, bool usable)
    {
        Assert.Equal(usable, BmobUtils.TryGetOrigin(host, out string origin, out string reason));
        if (usable)
        {
            Assert.False(origin.EndsWith('/'));
            Assert.Equal("", reason);
        }
        else
        {
            Assert.Null(BmobUtils.BuildUrl(host, "select * from t", "", out _));
            Assert.NotEqual("", reason);
        }
    }
}
