using Wintle.Engine.Audio;

namespace Wintle.Game.Sound;

/// <summary>The recorded sounds of the bed, the duvet, the player's body and breath and the visitor's breath. A missing file stays null and plays nothing.</summary>
public sealed class ContactFoley
{
    public const string Folder = "Audio/ContactFoley/";

    public static readonly string[] FileNames =
    {
        "cover-up", "cover-down", "drag-a", "drag-b", "body-floor", "soft-contact", "bed-load", "player-breath", "visitor-breath",
    };

    public ContactFoley()
    {
        CoverUp = Load("cover-up");
        CoverDown = Load("cover-down");
        DragA = Load("drag-a");
        DragB = Load("drag-b");
        BodyFloor = Load("body-floor");
        SoftContact = Load("soft-contact");
        BedLoad = Load("bed-load");
        PlayerBreath = Load("player-breath");
        VisitorBreath = Load("visitor-breath");
    }

    public AudioClip? CoverUp { get; }
    public AudioClip? CoverDown { get; }
    public AudioClip? DragA { get; }
    public AudioClip? DragB { get; }
    public AudioClip? BodyFloor { get; }
    public AudioClip? SoftContact { get; }
    public AudioClip? BedLoad { get; }
    public AudioClip? PlayerBreath { get; }
    public AudioClip? VisitorBreath { get; }

    /// <summary>All nine clips are present.</summary>
    public bool Ready =>
        CoverUp != null && CoverDown != null && DragA != null && DragB != null && BodyFloor != null
        && SoftContact != null && BedLoad != null && PlayerBreath != null && VisitorBreath != null;

    private static AudioClip? Load(string name) => AudioClip.Load(Folder + name);
}
