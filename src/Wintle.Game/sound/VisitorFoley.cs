using Wintle.Engine.Audio;
using Wintle.Game.Night;

namespace Wintle.Game.Sound;

/// <summary>
/// The visitor's recorded sounds: pools of footsteps on wood and carpet and of clothing rustle, and the door. Picks from
/// a pool never repeat the last clip; the order of picks is fixed by the seed. A missing file plays nothing.
/// </summary>
public sealed class VisitorFoley
{
    public const string Folder = "Audio/VisitorFoley/";
    public const int Seed = 231;
    public const int WoodCount = 5, CarpetCount = 3, ClothCount = 3;

    private readonly AudioClip?[] wood;
    private readonly AudioClip?[] carpet;
    private readonly AudioClip?[] cloth;
    private readonly SeededRandom random;
    private int lastWood = -1, lastCarpet = -1, lastCloth = -1;

    public VisitorFoley()
    {
        wood = Pool("wood", WoodCount);
        carpet = Pool("carpet", CarpetCount);
        cloth = Pool("cloth", ClothCount);
        random = new SeededRandom(Seed);
        DoorOpen = AudioClip.Load(Folder + "door-open");
        DoorClose = AudioClip.Load(Folder + "door-close");
    }

    public AudioClip? DoorOpen { get; }
    public AudioClip? DoorClose { get; }

    /// <summary>Every pool member and both door clips are present.</summary>
    public bool Ready => DoorOpen != null && DoorClose != null && Full(wood) && Full(carpet) && Full(cloth);

    /// <summary>A footstep: from the carpet pool when soft, else from the wooden floor's.</summary>
    public AudioClip? Step(bool soft) => soft ? Pick(carpet, ref lastCarpet) : Pick(wood, ref lastWood);

    public AudioClip? Cloth() => Pick(cloth, ref lastCloth);

    private AudioClip? Pick(AudioClip?[] pool, ref int last)
    {
        int r = random.Next(pool.Length - 1);
        if (last >= 0 && r >= last) r++;
        last = r;
        return pool[r];
    }

    private static AudioClip?[] Pool(string prefix, int count)
    {
        var pool = new AudioClip?[count];
        for (int i = 0; i < count; i++) pool[i] = AudioClip.Load(Folder + prefix + "-" + i);
        return pool;
    }

    private static bool Full(AudioClip?[] pool) => Array.TrueForAll(pool, c => c != null);

    /// <summary>The file names of every clip in the set, in load order.</summary>
    public static IEnumerable<string> FileNames()
    {
        for (int i = 0; i < WoodCount; i++) yield return "wood-" + i;
        for (int i = 0; i < CarpetCount; i++) yield return "carpet-" + i;
        for (int i = 0; i < ClothCount; i++) yield return "cloth-" + i;
        yield return "door-open";
        yield return "door-close";
    }
}
