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

/// <summary>Outlined labels, drawn once and then shown from their kept pictures, stay where they were and look the same.</summary>
public partial class WindowTests
{
    [WindowFact]
    public async Task An_outlined_label_shown_from_its_kept_picture_has_its_fill_and_outline_in_place()
    {
        using var data = new TempFolder();
        string first = data.File("first.png"), later = data.File("later.png");
        // A one-frame run draws its labels glyph by glyph; by the sixtieth frame they come from their pictures.
        // Both must show SETTINGS, white in a dark outline, on its blue button, and the two the same to a few pixels.
        RunResult a = await GameProcess.Run(["--frames", "1", "--screenshot", first, "--data-dir", data.path]);
        RunResult b = await GameProcess.Run(["--frames", "60", "--screenshot", later, "--data-dir", data.path]);
        Assert.True(a.exitCode == 0, a.ToString());
        Assert.True(b.exitCode == 0, b.ToString());
        foreach (string shot in new[] { first, later })
        {
            Picture p = Picture.Load(shot);
            int white = 0, dark = 0, blue = 0;
            // The SETTINGS button's label in the default 540 x 960 window.
            for (int y = 548; y < 584; y++)
            {
                for (int x = 70; x < 195; x++)
                {
                    int c = p.At(x, y), r = (c >> 16) & 0xFF, g = (c >> 8) & 0xFF, bl = c & 0xFF;
                    if (r > 220 && g > 220 && bl > 220) white++;
                    else if (r < 90 && g < 90 && bl < 140) dark++;
                    else if (bl > 200 && r < 140) blue++;
                }
            }
            Assert.True(white > 300 && dark > 300 && blue > 300, $"{Path.GetFileName(shot)}: white {white}, dark {dark}, blue {blue}");
        }
        Picture p0 = Picture.Load(first), p1 = Picture.Load(later);
        int apart = 0;
        for (int y = 548; y < 584; y++)
        {
            for (int x = 70; x < 195; x++)
            {
                int c0 = p0.At(x, y), c1 = p1.At(x, y), most = 0;
                for (int shift = 0; shift < 24; shift += 8) most = Math.Max(most, Math.Abs(((c0 >> shift) & 0xFF) - ((c1 >> shift) & 0xFF)));
                if (most > 64) apart++;
            }
        }
        // The outline's copies may land a pixel apart from where the glyph-by-glyph drawing rounds them.
        Assert.True(apart < 36 * 125 / 20, $"{apart} pixels of the label differ by more than a quarter");
    }
}
