using Wintle.Engine.Scene;

namespace Wintle.Game.Phone;

/// <summary>
/// Catches the picker's two answers for one import attempt, on an object named for that attempt, and passes them to
/// its owner while the attempt lasts. A late answer from an older attempt finds no object or no owner.
/// </summary>
public sealed class PhoneImportReceiver : Component
{
    public const string Picked = "OnVideoPicked";
    public const string Progress = "OnVideoImportProgress";

    public PhoneVideo? Owner { get; set; }

    protected override bool WantsUpdate => false;

    public void OnVideoPicked(string text)
    {
        if (Owner is { IsDestroyed: false } o) o.CompleteImport(this, text);
    }

    public void OnVideoImportProgress(string text)
    {
        if (Owner is { IsDestroyed: false } o) o.ImportProgress(this);
    }

    /// <summary>Sends a picker message to the receiver object of that name; false when there is none.</summary>
    public static bool Send(Scene scene, string objectName, string message, string text)
    {
        var node = scene.Find(objectName);
        var receiver = node == null || node.IsDestroyed ? null : node.GetComponent<PhoneImportReceiver>();
        if (receiver == null) return false;
        if (message == Picked) receiver.OnVideoPicked(text);
        else if (message == Progress) receiver.OnVideoImportProgress(text);
        else return false;
        return true;
    }
}
