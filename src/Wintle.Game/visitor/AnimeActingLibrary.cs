using Wintle.Engine.Animation;
using Wintle.Engine.Platform;

namespace Wintle.Game.Visitor;

/// <summary>
/// The visitor's acting clips, read from "Acting/AnimeActing": idles (0 neutral, 1 inspecting, 2 alert, 3 close
/// inspection), their labels, the walk, the look-away and nod played on her head, and the emotes (2 is the patrol's
/// resting sigh) with their labels. Labels are the catalog's Chinese source texts.
///
/// File layout (little-endian; clip records as <see cref="HumanoidClipFormat"/> describes them):
/// | field |
/// |---|
/// | the 8 ASCII bytes "WTACTL01" |
/// | idle count (u8), then that many clip records |
/// | idle label count (u8), then that many texts (u16 byte count, at most 256, then UTF-8) |
/// | the walk, the look-away and the nod: three clip records |
/// | emote count (u8), then that many clip records |
/// | emote label count (u8), then that many texts |
/// | nothing after |
///
/// A file that does not read raises <see cref="ClipFormatException"/>; one that reads but breaks the library's rules
/// (fewer than four idles or three emotes, label counts unlike the clip counts) is refused by <see cref="Problem"/>.
/// <see cref="Load"/> logs either and gives no library.
/// </summary>
public sealed class AnimeActingLibrary
{
    public const string Resource = "Acting/AnimeActing";
    public const string Magic = "WTACTL01";
    public const int MinIdles = 4;
    public const int MinEmotes = 3;
    public const int MaxBytes = 64 * 1024 * 1024;

    public AnimeActingLibrary(IReadOnlyList<HumanoidClip> idles, IReadOnlyList<string> labels, HumanoidClip walk, HumanoidClip lookAway, HumanoidClip nod,
        IReadOnlyList<HumanoidClip> emotes, IReadOnlyList<string> emoteLabels)
    {
        Idles = idles;
        Labels = labels;
        Walk = walk;
        LookAway = lookAway;
        Nod = nod;
        Emotes = emotes;
        EmoteLabels = emoteLabels;
    }

    public IReadOnlyList<HumanoidClip> Idles { get; }
    public IReadOnlyList<string> Labels { get; }
    public HumanoidClip Walk { get; }
    public HumanoidClip LookAway { get; }
    public HumanoidClip Nod { get; }
    public IReadOnlyList<HumanoidClip> Emotes { get; }
    public IReadOnlyList<string> EmoteLabels { get; }

    /// <summary>What breaks the library's rules, or null when it has none.</summary>
    public string? Problem()
    {
        if (Idles.Count < MinIdles) return $"it has {Idles.Count} idles, fewer than {MinIdles}";
        if (Emotes.Count < MinEmotes) return $"it has {Emotes.Count} emotes, fewer than {MinEmotes}";
        if (Labels.Count != Idles.Count) return $"it has {Labels.Count} idle labels for {Idles.Count} idles";
        if (EmoteLabels.Count != Emotes.Count) return $"it has {EmoteLabels.Count} emote labels for {Emotes.Count} emotes";
        return null;
    }

    /// <summary>Reads "Acting/AnimeActing"; null when it is missing, unreadable or refused (logged).</summary>
    public static AnimeActingLibrary? Load()
    {
        byte[]? bytes = Resources.LoadBytes(Resource);
        if (bytes == null) return null;
        try
        {
            if (bytes.Length > MaxBytes) throw new ClipFormatException("The file is larger than 64 MB");
            var library = Read(bytes);
            string? problem = library.Problem();
            if (problem == null) return library;
            Log.Warning("Acting library \"" + Resource + "\" refused: " + problem + "; she acts without it");
        }
        catch (ClipFormatException e)
        {
            Log.Warning("Acting library \"" + Resource + "\" unreadable: " + e.Message + "; she acts without it");
        }
        return null;
    }

    public static AnimeActingLibrary Read(ReadOnlySpan<byte> data)
    {
        var reader = new ClipReader(data);
        reader.Magic(Magic, "acting library");
        var idles = Clips(ref reader, "idles");
        var labels = Texts(ref reader, "idle labels");
        var walk = reader.Clip();
        var look = reader.Clip();
        var nod = reader.Clip();
        var emotes = Clips(ref reader, "emotes");
        var emoteLabels = Texts(ref reader, "emote labels");
        reader.End();
        return new AnimeActingLibrary(idles, labels, walk, look, nod, emotes, emoteLabels);
    }

    private static HumanoidClip[] Clips(ref ClipReader reader, string what)
    {
        var list = new HumanoidClip[reader.Byte(what)];
        for (int i = 0; i < list.Length; i++) list[i] = reader.Clip();
        return list;
    }

    private static string[] Texts(ref ClipReader reader, string what)
    {
        var list = new string[reader.Byte(what)];
        for (int i = 0; i < list.Length; i++) list[i] = reader.Text(what);
        return list;
    }

    public byte[] Write()
    {
        var w = new ClipWriter();
        w.Magic(Magic);
        w.Byte(Idles.Count);
        foreach (var c in Idles) w.Clip(c);
        w.Byte(Labels.Count);
        foreach (var l in Labels) w.Text(l);
        w.Clip(Walk);
        w.Clip(LookAway);
        w.Clip(Nod);
        w.Byte(Emotes.Count);
        foreach (var c in Emotes) w.Clip(c);
        w.Byte(EmoteLabels.Count);
        foreach (var l in EmoteLabels) w.Text(l);
        return w.ToArray();
    }
}
