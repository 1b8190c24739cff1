using Wintle.Game.Visitor;

namespace Wintle.Forge.Acting;

/// <summary>Writes "Acting/AnimeActing": the visitor's idles, walk, look-away, nod and emotes, posed on her skeleton.</summary>
public sealed class ActingGenerator : IResourceGenerator
{
    public string Name => "acting";

    /// <summary>Display names, the catalog's Chinese source texts.</summary>
    public static readonly string[] IdleLabels = { "安静站立", "探身查看", "警觉", "蹲下细看" };
    public static readonly string[] EmoteLabels = { "伸懒腰", "整理头发", "叹气歇息" };

    public void Generate(ResourceOutput output) => output.Write("Acting/AnimeActing.bytes", () => Library().Write());

    public static AnimeActingLibrary Library()
    {
        var clips = new ActingClips(new ActingSkeleton());
        return new AnimeActingLibrary(
            new[] { clips.IdleNeutral(), clips.IdleInspect(), clips.IdleAlert(), clips.IdleCloseCrouch() }, IdleLabels,
            clips.Walk(), clips.LookAway(), clips.Nod(),
            new[] { clips.Stretch(), clips.HairTouch(), clips.RestingSigh() }, EmoteLabels);
    }
}
