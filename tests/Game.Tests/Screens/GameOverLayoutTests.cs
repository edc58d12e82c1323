/*
 * Plays a run to its end in windows of four shapes and checks that the horizontal middle of five
 * children of the game-over dialog lies within half a unit of the root's middle.
 */
using System.Numerics;
using TallyTrail.Game.Screens;
using TallyTrail.Platform.UI;
using Xunit;

namespace TallyTrail.Game.Tests.Screens;

/// <summary>The game-over dialog stays centred in the window at every window shape, its texts included.</summary>
public sealed class GameOverLayoutTests
{
    [Theory]
    [InlineData(540, 960)]
    [InlineData(1280, 720)]
    [InlineData(1000, 1000)]
    [InlineData(2560, 1080)]
    public void The_game_over_dialog_and_its_texts_are_centred(int w, int h)
    {
        using var h0 = ScreenDriver.NewHarness(w, h);
        h0.BootToMenu();
        h0.StartRun();
        h0.RunUntilGameOver();
        h0.StepSeconds(1f);

        GComponent dialog = MainUI.inst!.gameOverDialog!;
        float mid = GRoot.inst.width / 2f;
        foreach (string path in new[] { "panel", "title", "endScorePanle", "tapTipTxt.txt", "watchBtn" })
        {
            GObject o = ScreenDriver.Child(dialog, path);
            // Both edges go to root coordinates before they are averaged, so the position and
            // scale of the parents count as well: edges at 100 and 440 give 270.
            float centre = (o.LocalToRoot(Vector2.Zero).X + o.LocalToRoot(new Vector2(o.width, 0f)).X) / 2f;
            Assert.True(MathF.Abs(centre - mid) < 0.5f, $"{path} at {w}x{h}: centred on {centre}, the window on {mid}");
        }
    }
}
