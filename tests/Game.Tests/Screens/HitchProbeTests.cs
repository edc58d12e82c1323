using TallyTrail.Framework.Ads;
using TallyTrail.Game.Core;
using TallyTrail.Game.Scenes;
using TallyTrail.Game.Screens;
using TallyTrail.TestSupport;
using Xunit;

namespace TallyTrail.Game.Tests.Screens;

public sealed class HitchProbeTests
{
    [Fact]
    public void The_big_picture_is_a_2048_square_png_within_the_dialogs_byte_limit()
    {
        byte[] png = HitchProbe.BigPicture();
        Assert.True(png.Length < AdPictureFiles.defaultMaxPictureBytes, png.Length + " bytes");
        var info = StbImageSharp.ImageInfo.FromStream(new MemoryStream(png));
        Assert.Equal((2048, 2048), (info!.Value.Width, info.Value.Height));
        // Decodes whole: a broken chunk or checksum would throw or come short.
        var image = StbImageSharp.ImageResult.FromMemory(png, StbImageSharp.ColorComponents.RedGreenBlueAlpha);
        Assert.Equal(2048 * 2048 * 4, image.Data.Length);
        int at = ((900 * 2048) + 500) * 4;
        Assert.Equal(new byte[] { 500 >> 3, 900 >> 3, unchecked((byte)((500 + 900) >> 2)), 255 }, image.Data[at..(at + 4)]);
    }

    [Fact]
    public void The_probe_visits_every_step_and_each_one_does_what_it_names()
    {
        using var h = new GameHarness();
        // Read when the main scene loads, a few frames on.
        GameSetup.hitchProbe = true;
        {
            bool shopSeen = false, runSeen = false;
            for (int i = 0; i < 900; i++)
            {
                h.Step();
                shopSeen |= MenuUI.inst?.isShopOpen == true;
                runSeen |= GameManager.inst?.gameState == GameState.Run;
            }
            Assert.True(HitchProbe.used);
            // Every step was reached and timed: a frame of 1/60 s each in the harness.
            foreach (double us in HitchProbe.longestUs) Assert.InRange(us, 16_000, 17_500);
            Assert.True(shopSeen, "the shop never opened");
            Assert.False(MenuUI.inst!.isShopOpen, "the shop was not closed again");
            Assert.True(runSeen, "no run started");
            Assert.True(GameStats.runs >= 1);
            // The promoted apps' cached pictures were written for the dialog to show.
            Assert.NotEmpty(AdOwnerApp.appList);
            Assert.All(AdOwnerApp.appList, app => Assert.True(File.Exists(AdOwnerApp.GetAdFileTmpCachePath(app.url))));
        }
    }
}
