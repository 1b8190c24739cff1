using Wintle.Engine.Platform;

namespace Wintle.Tests.Platform;

public sealed class PreferenceStoreTests : IDisposable
{
    private readonly string dir = Path.Combine(Path.GetTempPath(), "wintle-prefs-" + Guid.NewGuid().ToString("N"));
    private string File1 => Path.Combine(dir, "preferences.json");

    public PreferenceStoreTests()
    {
        TestEnvironment.Reset();
        Directory.CreateDirectory(dir);
    }

    public void Dispose()
    {
        try { Directory.Delete(dir, true); } catch { }
    }

    private PreferenceStore SaveGood()
    {
        var s = new PreferenceStore(File1);
        s.SetInt("campaign.unlocked", 2);
        s.SetFloat("experience.effects", 0.25f);
        s.SetFloat("weird", float.NaN);
        s.SetFloat("big", float.PositiveInfinity);
        s.SetString("endless.rules", "{\"a\":\"雪\"}");
        Assert.True(s.Save());
        return s;
    }

    private static void AssertGood(PreferenceStore s)
    {
        Assert.Equal(2, s.GetInt("campaign.unlocked", -1));
        Assert.Equal(0.25f, s.GetFloat("experience.effects", 1f));
        Assert.True(float.IsNaN(s.GetFloat("weird", 0f)));
        Assert.Equal(float.PositiveInfinity, s.GetFloat("big", 0f));
        Assert.Equal("{\"a\":\"雪\"}", s.GetString("endless.rules", ""));
    }

    [Fact]
    public void Values_survive_a_save_with_their_types()
    {
        SaveGood();
        var s = new PreferenceStore(File1);
        AssertGood(s);
        // A value of another type reads as the fallback.
        Assert.Equal(7, s.GetInt("experience.effects", 7));
        Assert.Equal("x", s.GetString("campaign.unlocked", "x"));
        Assert.False(s.HasKey("nothing"));
        Assert.True(s.HasKey("weird"));
    }

    [Fact]
    public void Writes_stay_in_memory_until_saved()
    {
        var s = SaveGood();
        s.SetInt("campaign.unlocked", 3);
        Assert.Equal(2, new PreferenceStore(File1).GetInt("campaign.unlocked", -1));
        s.Save();
        Assert.Equal(3, new PreferenceStore(File1).GetInt("campaign.unlocked", -1));
    }

    [Theory]
    [InlineData("leftover temporary file")]
    [InlineData("half-written temporary file")]
    [InlineData("half-written main file")]
    [InlineData("main file missing after the backup was made")]
    public void A_kill_during_save_leaves_the_last_good_values(string how)
    {
        SaveGood();
        SaveGood();
        string text = File.ReadAllText(File1);
        switch (how)
        {
            case "leftover temporary file": File.WriteAllText(File1 + ".tmp", text); break;
            case "half-written temporary file": File.WriteAllText(File1 + ".tmp", text[..(text.Length / 2)]); break;
            case "half-written main file": File.WriteAllText(File1, text[..(text.Length / 2)]); break;
            default: File.Delete(File1); break;
        }
        AssertGood(new PreferenceStore(File1));
    }

    [Fact]
    public void A_corrupt_file_is_kept_aside_and_the_store_starts_empty()
    {
        Directory.CreateDirectory(dir);
        File.WriteAllText(File1, "{ this is not json");
        var s = new PreferenceStore(File1);
        Assert.Equal(0, s.Count);
        Assert.Equal(-1, s.GetInt("campaign.unlocked", -1));
        var aside = Directory.GetFiles(dir, "preferences.json.damaged-*");
        Assert.Single(aside);
        Assert.Equal("{ this is not json", File.ReadAllText(aside[0]));
        s.SetInt("x", 1);
        Assert.True(s.Save());
        Assert.Equal(1, new PreferenceStore(File1).GetInt("x", 0));
    }

    [Theory]
    [InlineData("[]")]
    [InlineData("{\"entries\":[1,2]}")]
    [InlineData("{\"entries\":{\"a\":{\"int\":\"nope\"},\"b\":{\"int\":99999999999},\"c\":5}}")]
    [InlineData("\u0000\u0001\u0002")]
    public void Odd_contents_never_throw(string contents)
    {
        File.WriteAllText(File1, contents);
        var s = new PreferenceStore(File1);
        Assert.Equal(-1, s.GetInt("a", -1));
        Assert.Equal(-1, s.GetInt("b", -1));
    }
}
