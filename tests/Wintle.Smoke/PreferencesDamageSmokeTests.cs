/*
 * Plants damaged bytes in a fresh home, runs the game headless on it through GameProcess.Run, and
 * judges it by exit code, log and the files left in config. The case name picks both the files
 * planted and the result expected. Two runs share the home, so the second starts on what the first
 * left.
 */
using System.Text;

namespace Wintle.Smoke;

/// <summary>
/// The real game started on a preferences file damaged in one byte, and on one damaged in the main file and the
/// backup at once: it starts every time, puts the damaged files aside and keeps what the last good copy held.
/// </summary>
public sealed class PreferencesDamageSmokeTests
{
    private const string Good = """{"version":1,"entries":{"campaign.unlocked":{"int":3},"ui.language":{"int":0},"phone.video.name":{"string":"\u9884\u8BBE\u89C6\u9891"}}}""";

    [Theory]
    [InlineData("a Latin-1 é in a key, a good backup")]
    [InlineData("the main file cut short, a backup with a Latin-1 é")]
    [InlineData("no main file, a backup with a flipped top bit")]
    public void A_start_on_damaged_preferences_starts_and_keeps_the_last_good_copy(string how)
    {
        string home = GameProcess.NewHome();
        string config = Path.Combine(home, "config");
        Directory.CreateDirectory(config);
        string main = Path.Combine(config, "preferences.json");
        byte[] good = Encoding.UTF8.GetBytes(Good);
        // The ? holds a one-byte place: 0xE9 followed by d is invalid UTF-8, while an encoded é
        // would be two valid bytes.
        byte[] latin = Encoding.UTF8.GetBytes(Good.Replace("campaign.unlocked", "campaign.unlock?d"));
        latin[Array.IndexOf(latin, (byte)'?')] = 0xE9;
        byte[] flipped = (byte[])good.Clone();
        // Byte 12 is the comma after the version: 0x2C becomes 0xAC, a continuation byte with no
        // lead.
        flipped[12] ^= 0x80;
        bool fromBackup = how.EndsWith("a good backup", StringComparison.Ordinal);
        switch (how)
        {
            case "a Latin-1 é in a key, a good backup": File.WriteAllBytes(main, latin); File.WriteAllBytes(main + ".bak", good); break;
            // Forty bytes end inside the first entry's key, at campaign.unlock.
            case "the main file cut short, a backup with a Latin-1 é": File.WriteAllBytes(main, good[..40]); File.WriteAllBytes(main + ".bak", latin); break;
            default: File.WriteAllBytes(main + ".bak", flipped); break;
        }

        for (int run = 1; run <= 2; run++)
        {
            var result = GameProcess.Run(home, TimeSpan.FromSeconds(120), "--headless", "--frames", "240");
            Assert.True(result.ExitCode == 0, how + ", run " + run + ": exit " + result.ExitCode + ": " + result.Output);
            Assert.Contains("MOTH_PLAYER_READY", result.Output);
            Assert.DoesNotContain("Unhandled exception", result.Output);
            if (run == 1) Assert.Contains("was damaged", result.Output);
            else Assert.DoesNotContain("was damaged", result.Output);
        }
        Assert.NotEmpty(Directory.GetFiles(config, "*.damaged-*"));
        string saved = File.ReadAllText(main);
        // With no whole copy to recover, the other two cases must end without the progress entry.
        Assert.Equal(fromBackup, saved.Contains("\"campaign.unlocked\":{\"int\":3}", StringComparison.Ordinal));
    }
}
