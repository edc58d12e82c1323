/*
 * Checks how AppVersion splits a stamped version at the plus sign, first on given strings, then on
 * the values of the running build.
 */
using TallyTrail.Platform;
using Xunit;

namespace TallyTrail.Platform.Tests.Core;

public class AppVersionTests
{
    // The build stamps "VERSION+COMMIT" when it knows the commit and "VERSION" when it does not.
    [Theory]
    [InlineData("1.0.0+e9314db2598bb316b355e8efe5a6ab7d1228faaf", "1.0.0", "1.0.0 (e9314db)")]
    [InlineData("2.3.4-beta.1+abc", "2.3.4-beta.1", "2.3.4-beta.1 (abc)")]
    [InlineData("1.0.0", "1.0.0", "1.0.0")]
    [InlineData("1.0.0+", "1.0.0", "1.0.0+")]
    public void The_stamped_version_splits_into_number_and_short_commit(string informational, string number, string full)
    {
        // The commit is cut to seven characters, so a shorter one such as abc stays whole. With
        // nothing after the plus, Number drops the sign but Full gives back the stamp unchanged.
        Assert.Equal(number, AppVersion.Number(informational));
        Assert.Equal(full, AppVersion.Full(informational));
    }

    [Fact]
    public void The_running_build_has_a_release_number_and_the_menu_label_shows_it()
    {
        Assert.Matches(@"^\d+\.\d+\.\d+", AppVersion.number);
        Assert.DoesNotContain("+", AppVersion.number);
        Assert.Equal("v" + AppVersion.number, AppVersion.label);
        Assert.StartsWith(AppVersion.number, AppVersion.full);
    }
}
