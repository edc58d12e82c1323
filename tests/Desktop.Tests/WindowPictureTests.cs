using Xunit;

namespace TallyTrail.Desktop.Tests;

/// <summary>A big promoted-app picture through the window's own path: decoded, shrunk, uploaded and drawn.</summary>
public partial class WindowTests
{
    [WindowFact]
    public async Task The_promotion_dialog_shows_a_2048_picture_the_right_way_round()
    {
        using var data = new TempFolder();
        string shot = data.File("promo.png");
        // The hitch probe ends on the dialog with its 2048 × 2048 picture; with no ad filled, nothing covers it.
        RunResult run = await GameProcess.Run(["--hitch-probe", "--ad-fill", "0", "--seed", "7", "--frames", "700", "--screenshot", shot, "--data-dir", data.path]);

        Assert.True(run.exitCode == 0, run.ToString());
        Picture p = Picture.Load(shot);
        // The probe's picture keeps its x in red and its y in green, one step per 8 pixels (under the focus ring's
        // light tint). Around the screen's centre, inside the centred dialog, red must grow evenly rightwards and
        // green evenly downwards: a picture cut short, mirrored, turned or with its channels mixed fails one of these.
        int cx = p.width / 2, cy = p.height / 2, span = p.width / 5;
        int Red(int x, int y) => (p.At(x, y) >> 16) & 0xFF;
        int Green(int x, int y) => (p.At(x, y) >> 8) & 0xFF;
        Assert.True(Math.Abs((2 * Red(cx, cy)) - Red(cx - span, cy) - Red(cx + span, cy)) < 10, "red is not even across");
        Assert.True(Math.Abs((2 * Green(cx, cy)) - Green(cx, cy - span) - Green(cx, cy + span)) < 10, "green is not even down");
        Assert.True(Red(cx + span, cy) - Red(cx - span, cy) > 80, $"red {Red(cx - span, cy)} to {Red(cx + span, cy)} across");
        Assert.True(Green(cx, cy + span) - Green(cx, cy - span) > 80, $"green {Green(cx, cy - span)} to {Green(cx, cy + span)} down");
        Assert.True(Math.Abs(Green(cx + span, cy) - Green(cx - span, cy)) < 8, "green changes across");
        Assert.True(Math.Abs(Red(cx, cy + span) - Red(cx, cy - span)) < 8, "red changes down");
    }
}
