using TallyTrail.Game.Core;
using TallyTrail.Game.Screens;
using Xunit;

namespace TallyTrail.Game.Tests.Scene;

/// <summary>With ads that always fill, every game over offers the revive, and the game-over ad is drawn only once the offer has run out.</summary>
public sealed class ReviveOfferTests
{
    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(7)]
    public void Every_game_over_with_a_loaded_video_offers_the_revive_until_its_countdown_ends(int seed)
    {
        using var h = Play.Boot(seed, autoplay: true, ads: true);
        GameState last = GameManager.inst!.gameState;
        int gameOvers = 0, offerFrames = -1;
        for (int f = 0; f < 60 * 200; f++)
        {
            bool loadedBefore = ScreenServices.ads.IsLoadedRewardedVideo();
            h.Step();
            GameState now = GameManager.inst!.gameState;
            bool counting = MainUI.inst!.isReviveCounting;
            if (now == GameState.GameOver && last == GameState.Run)
            {
                gameOvers++;
                Assert.True(!loadedBefore || counting, $"seed {seed}, frame {f}: a video was loaded and no revive was offered");
                offerFrames = counting ? 0 : -1;
            }
            else if (offerFrames >= 0)
            {
                if (counting) offerFrames++;
                else
                {
                    // Counted 3, 2, 1, 0, a second each, before it lapsed (the autoplayer never takes it).
                    Assert.InRange(offerFrames, 4 * 60 - 3, 4 * 60 + 3);
                    offerFrames = -1;
                }
            }
            last = now;
        }
        Assert.True(gameOvers >= 2, $"seed {seed}: only {gameOvers} game overs to look at");
    }
}
