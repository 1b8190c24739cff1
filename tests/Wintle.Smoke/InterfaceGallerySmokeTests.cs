/*
 * Runs the game as a child process on its gallery scene in Chinese, Japanese and English, then
 * judges each run by its exit code, its log and its screenshot. RunGallery starts the process and
 * returns the exit code with both output streams joined. The test keeps the three images until the
 * loop ends, because the last checks compare headings between languages. Difference and MidTones
 * measure one rectangle of raw pixels, so they rely on the width check made in the loop.
 */
using System.Diagnostics;

namespace Wintle.Smoke;

/// <summary>The developer interface gallery in the real window, once per language.</summary>
public sealed class InterfaceGallerySmokeTests
{
    private static (int Code, string Output) RunGallery(string home, string language, string shot)
    {
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardError = true, RedirectStandardOutput = true, UseShellExecute = false };
        psi.ArgumentList.Add(GameProcess.ExecutablePath());
        foreach (var a in new[] { "--scene", "gallery", "--developer", "--frames", "12", "--screenshot", shot }) psi.ArgumentList.Add(a);
        psi.Environment["WINTLE_HOME"] = home;
        psi.Environment["WINTLE_AUDIO"] = "null";
        psi.Environment["WINTLE_LANGUAGE"] = language;
        using var p = Process.Start(psi)!;
        // Both pipes are drained while the child runs; a child that filled an unread pipe would
        // block and never exit.
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        // After 90 seconds the whole process tree is killed, which closes the pipes and lets
        // stderr.Result complete for the message.
        if (!p.WaitForExit(90_000)) { try { p.Kill(true); } catch { } throw new TimeoutException("the gallery did not finish: " + stderr.Result); }
        return (p.ExitCode, stdout.Result + stderr.Result);
    }

    /// <summary>
    /// Decides which font line the log must hold. The folder alone is enough, so a machine with
    /// other Noto OpenType files also counts as having the font.
    /// </summary>
    private static bool CjkFontInstalled =>
        File.Exists("/usr/share/fonts/opentype/noto/NotoSansCJK-Regular.ttc") || Directory.Exists("/usr/share/fonts/opentype/noto");

    [Fact]
    public void Gallery_draws_every_language_with_the_system_font()
    {
        Assert.True(GameProcess.HasDisplay, "smoke tests need a display (run them under xvfb-run)");
        string home = GameProcess.NewHome();
        var titles = new Dictionary<string, StbImageSharp.ImageResult>();
        foreach (var language in new[] { "zh", "ja", "en" })
        {
            // The three runs share one home, so the language in the name keeps the pictures apart.
            string shot = Path.Combine(home, "gallery-" + language + ".png");
            var (code, output) = RunGallery(home, language, shot);
            Assert.True(code == 0, output);
            Assert.DoesNotContain("Missing localization catalog", output);
            Assert.DoesNotContain("[error]", output);
            if (CjkFontInstalled) Assert.Contains("Font Fonts/MothSansSC loaded", output);
            else Assert.Contains("text uses the built-in font", output);
            var img = GameProcess.LoadPng(shot);
            Assert.Equal(1280, img.Width);
            Assert.True(GameProcess.LumaSpread(img) > 8, "the gallery frame is blank in " + language);
            titles[language] = img;
        }
        // The heading differs between languages, and glyphs are smooth (partial coverage), not solid boxes.
        Assert.True(Difference(titles["zh"], titles["en"], 20, 20, 460, 80) > 5, "Chinese and English headings look the same");
        Assert.True(Difference(titles["ja"], titles["en"], 20, 20, 460, 80) > 5, "Japanese and English headings look the same");
        Assert.True(MidTones(titles["zh"], 20, 20, 460, 80) > 40, "the heading has no antialiased edges");
    }

    /// <summary>
    /// Mean over the rectangle of the summed red, green and blue differences, so the result runs
    /// from 0 to 765. The far edges are exclusive. Both images must have the same width, since
    /// a.Width indexes both, and three bytes per pixel: at width 1280, pixel (20, 20) starts at (20
    /// * 1280 + 20) * 3 = 76860.
    /// </summary>
    private static double Difference(StbImageSharp.ImageResult a, StbImageSharp.ImageResult b, int x0, int y0, int x1, int y1)
    {
        double sum = 0; long n = 0;
        for (int y = y0; y < y1; y++)
            for (int x = x0; x < x1; x++)
            {
                int i = (y * a.Width + x) * 3;
                sum += Math.Abs(a.Data[i] - b.Data[i]) + Math.Abs(a.Data[i + 1] - b.Data[i + 1]) + Math.Abs(a.Data[i + 2] - b.Data[i + 2]);
                n++;
            }
        return sum / n;
    }

    /// <summary>
    /// Counts pixels whose green lies strictly between 70 and 180, the levels left where a glyph's
    /// edge blends into its background. Hard-edged boxes in bright and dark tones would give almost
    /// none.
    /// </summary>
    private static int MidTones(StbImageSharp.ImageResult img, int x0, int y0, int x1, int y1)
    {
        int count = 0;
        for (int y = y0; y < y1; y++)
            for (int x = x0; x < x1; x++)
            {
                int g = img.Data[(y * img.Width + x) * 3 + 1];
                if (g > 70 && g < 180) count++;
            }
        return count;
    }
}
