using System.Globalization;
using Wintle.Engine.Platform;
using Wintle.Engine.Scene;
using Wintle.Game.Director;
using Wintle.Game.Night;
using Wintle.Game.Night.Endless;
using Wintle.Game.Phone;

namespace Wintle.Game.Developer;

/// <summary>"--scene video-story": the real game, for <see cref="PhoneVideoStory"/> to play.</summary>
public sealed class PhoneVideoStoryScene : IDemonstrationScene
{
    public const string SceneName = "video-story";
    private readonly NightDirectorScene game = new();

    public string Name => SceneName;

    public NativeNight? Director => game.Director;

    public void Build(Scene scene) => game.Build(scene);
}

/// <summary>
/// The phone's video in the real game, pictured at each moment: the preset in landscape, the drawer, the full-screen
/// view, the in-game chooser over a folder and with a typed path that leads nowhere, a turned portrait video on the
/// phone, then, when WINTLE_VIDEO_STORY_TURNS names a file, that file on the phone and full screen in each of its four
/// quarter turns, and last the chooser in a 720 × 1280 window; then, when WINTLE_VIDEO_STORY_CHANGES is a number,
/// that many changes of video through the chooser (each logged as "VIDEO_CHANGE n"); then the game quits. The folder
/// to browse and the file to choose come from WINTLE_VIDEO_STORY_FOLDER and WINTLE_VIDEO_STORY_FILE. Used by the
/// smoke test; each picture's moment is logged as "VIDEO_SHOT name", and where the phone's screen lies as
/// "VIDEO_SCREEN name x0 y0 x1 y1".
/// </summary>
public sealed class PhoneVideoStory : ScriptedPlayer
{
    public const string MissingPath = "/nowhere/at/all/clip.mp4";

    public PhoneVideoStory(NativeNight night, string folder) : base(night, folder) { }

    // A lost window focus (or a choice of video) pauses the night: resume it as the pause page's button would.
    protected override int Interrupt()
    {
        if (!Night.IsPaused || !Application.IsFocused || Night.PhoneUi.Phone!.Importing) return 0;
        Night.Pause();
        return 6;
    }

    private void Shot(string name)
    {
        var phone = Night.PhoneUi.Phone!;
        Picture(name);
        Log.Info("VIDEO_SHOT " + name + " t=" + Night.State.Elapsed.ToString("0.00", CultureInfo.InvariantCulture) + " portrait=" + phone.Portrait + " turns=" + phone.Rotation);
    }

    // Where the phone's screen lies in the window (pixels, y down), for the pictures' checks.
    private void ScreenRect(string name)
    {
        var room = Night.Room!;
        var camera = room.EyesCamera;
        var m = room.DeviceScreen.LocalToWorld;
        float x0 = float.MaxValue, y0 = float.MaxValue, x1 = float.MinValue, y1 = float.MinValue;
        foreach (var (cx, cy) in new[] { (-1f, -1f), (1f, -1f), (1f, 1f), (-1f, 1f) })
        {
            var corner = System.Numerics.Vector3.Transform(new System.Numerics.Vector3(cx * Room.HeldPhone.ScreenWidth / 2, cy * Room.HeldPhone.ScreenHeight / 2, 0), m);
            var v = camera.WorldToViewportPoint(corner);
            float x = v.X * Screen.Width, y = (1 - v.Y) * Screen.Height;
            x0 = MathF.Min(x0, x); x1 = MathF.Max(x1, x); y0 = MathF.Min(y0, y); y1 = MathF.Max(y1, y);
        }
        Log.Info(string.Format(CultureInfo.InvariantCulture, "VIDEO_SCREEN {0} {1:0} {2:0} {3:0} {4:0}", name, x0, y0, x1, y1));
    }

    // A full path typed into the line that leads nowhere, and Enter.
    private void TypeMissingPath()
    {
        Night.PhoneUi.Chooser.View!.ChooserPathField.Text = MissingPath;
        Night.PhoneUi.Chooser.Submit(MissingPath);
    }

    private static string? Setting(string name) => Environment.GetEnvironmentVariable(name) is { Length: > 0 } value ? value : null;

    protected override IEnumerable<int> Script()
    {
        var s = Night.State;
        var ui = Night.PhoneUi;
        var phone = ui.Phone!;
        // An endless night whose visitor stays away for ten minutes: the pictures take longer than a campaign night's first look-in.
        while (!Night.VideoReadyForNight) yield return 1;
        Night.RequestNightStart(false, new NightOptions(new EndlessOptions { firstVisit = 600, invincible = true }));
        yield return 1;
        while (s.Mode != NightState.Phase.Playing) yield return 1;
        foreach (int wait in PhoneOutAndWatch(1.5f)) yield return wait;
        Shot("preset-landscape");
        yield return 3;
        ui.Drawer.VideoButton();
        yield return 11;
        Shot("drawer");
        yield return 3;
        ui.Fullscreen.Open();
        yield return 21;
        Shot("fullscreen");
        yield return 3;
        ui.Fullscreen.Close();
        ui.ImportPhoneVideo();
        yield return 6;
        if (ui.Chooser.IsOpen && Setting("WINTLE_VIDEO_STORY_FOLDER") is { } browse) ui.Chooser.ShowFolder(browse);
        yield return 11;
        Shot("chooser");
        TypeMissingPath();
        yield return 11;
        Shot("chooser-not-found");
        yield return 3;
        if (Setting("WINTLE_VIDEO_STORY_FILE") is { } file) ui.Chooser.Submit(file);
        yield return 1;
        while (true)
        {
            if (Frame % 120 == 0) Log.Info("VIDEO_STORY_WAIT ready=" + phone.Ready + " preparing=" + phone.Preparing + " portrait=" + phone.Portrait + " focus=" + Night.Player.Focus + " paused=" + Night.IsPaused + " message=" + phone.Message + " playing=" + phone.Playing + " out=" + s.Working);
            if (phone.Ready && !phone.Preparing && phone.Portrait && Night.Player.Focus >= 1f) break;
            yield return 1;
        }
        float mark = s.Elapsed;
        yield return 1;
        while (s.Elapsed - mark <= 1.5f) yield return 1;
        Shot("portrait");
        ScreenRect("portrait");
        yield return 4;

        string turnsFile = Setting("WINTLE_VIDEO_STORY_TURNS") ?? "";
        if (turnsFile.Length == 0) yield return 1;
        else
        {
            ui.ImportPhoneVideo();
            yield return 6;
            while (!ui.Chooser.IsOpen) yield return 1;
            ui.Chooser.Submit(turnsFile);
            yield return 1;
            while (!(phone.Ready && !phone.Preparing && phone.FileName == Path.GetFileName(turnsFile) && Night.Player.Focus >= 1f)) yield return 1;
            mark = s.Elapsed;
            yield return 1;
            // Each of the four quarter turns, on the phone and in the full-screen view.
            for (int turn = 0; turn < 4; turn++)
            {
                while (!(s.Elapsed - mark > 1.2f && Night.Player.Focus >= 1f)) yield return 1;
                Shot("turn-" + phone.Rotation + "-phone");
                ScreenRect("turn-" + phone.Rotation + "-phone");
                yield return 3;
                ui.Fullscreen.Open();
                yield return 21;
                Shot("turn-" + phone.Rotation + "-fullscreen");
                yield return 3;
                ui.Fullscreen.Close();
                phone.Rotate();
                mark = s.Elapsed;
                yield return 1;
            }
        }

        // The chooser in a window taller than wide, during the night (the portrait layout's scale).
        Screen.RequestWindow(false, 720, 1280);
        yield return 31;
        ui.ImportPhoneVideo();
        yield return 6;
        while (!ui.Chooser.IsOpen) yield return 1;
        if (Setting("WINTLE_VIDEO_STORY_FOLDER") is { } folderThere) ui.Chooser.ShowFolder(folderThere);
        TypeMissingPath();
        yield return 16;
        Shot("chooser-portrait");
        Log.Info(string.Format(CultureInfo.InvariantCulture, "VIDEO_CHOOSER window={0}x{1} canvas={2:0} note={3}", Screen.Width, Screen.Height,
            ui.Chooser.View!.ChooserNote.Rect.WorldRect.Width > 0 ? Engine.Interface.Canvas.Of(ui.Chooser.View!.ChooserNote.Node)!.Bounds.Width : 0, ui.Chooser.View!.ChooserNoteText));
        yield return 3;

        if (!int.TryParse(Environment.GetEnvironmentVariable("WINTLE_VIDEO_STORY_CHANGES"), out int changes) || changes <= 0) yield break;
        phone.CancelImport(false, false);
        Screen.RequestWindow(false, 1280, 720);
        yield return 31;
        // WINTLE_VIDEO_STORY_CHANGES times: another video through the chooser, alternating the story's two files.
        for (int change = 0; change < changes;)
        {
            ui.ImportPhoneVideo();
            yield return 6;
            while (!ui.Chooser.IsOpen) yield return 1;
            string changeFile = change % 2 == 0 || turnsFile.Length == 0 ? Environment.GetEnvironmentVariable("WINTLE_VIDEO_STORY_FILE") ?? "" : turnsFile;
            ui.Chooser.Submit(changeFile);
            yield return 1;
            while (!(phone.Ready && !phone.Preparing && !phone.Importing && phone.FileName == Path.GetFileName(changeFile))) yield return 1;
            Log.Info("VIDEO_CHANGE " + (++change) + " " + phone.FileName);
            yield return 11;
        }
        yield return 241;
    }
}
