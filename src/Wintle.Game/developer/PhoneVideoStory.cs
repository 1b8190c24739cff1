using System.Globalization;
using Wintle.Engine.Platform;
using Wintle.Engine.Scene;
using Wintle.Game.Director;
using Wintle.Game.Night;
using Wintle.Game.Night.Endless;

namespace Wintle.Game.Phone;

/// <summary>
/// The phone's video in the real game, pictured at each moment: the preset in landscape, the drawer, the full-screen
/// view, the in-game chooser over a folder and with a typed path that leads nowhere, a turned portrait video on the
/// phone, then, when WINTLE_VIDEO_STORY_TURNS names a file, that file on the phone and full screen in each of its four
/// quarter turns, and last the chooser in a 720 × 1280 window; then, when WINTLE_VIDEO_STORY_CHANGES is a number,
/// that many changes of video through the chooser (each logged as "VIDEO_CHANGE n"); then the game quits. The folder to browse and the file to choose come from WINTLE_VIDEO_STORY_FOLDER and
/// WINTLE_VIDEO_STORY_FILE. Used by the smoke test; each picture's moment is logged as "VIDEO_SHOT name", and where
/// the phone's screen lies as "VIDEO_SCREEN name x0 y0 x1 y1".
/// </summary>
public sealed class PhoneVideoStoryScene : IDemonstrationScene
{
    public const string SceneName = "video-story";
    private readonly NightDirectorScene game = new();
    private int step, wait, turn, change, changes;
    private string changeFile = "";
    private float mark;
    private string turnsFile = "";
    public const string MissingPath = "/nowhere/at/all/clip.mp4";

    public string Name => SceneName;

    public NativeNight? Director => game.Director;

    public void Build(Scene scene) => game.Build(scene);

    /// <summary>Before each frame; <paramref name="shoot"/> asks for a screenshot of that frame into <paramref name="folder"/>.</summary>
    public void BeforeFrame(int frame, Action<int, string> shoot, string? folder)
    {
        var night = game.Director;
        if (night == null || !night.Ready || folder == null) return;
        if (wait > 0) { wait--; return; }
        var s = night.State;
        var ui = night.PhoneUi;
        var phone = ui.Phone!;
        // A lost window focus (or a choice of video) pauses the night: resume it as the pause page's button would.
        if (night.IsPaused && Application.IsFocused && !phone.Importing) { night.Pause(); wait = 5; return; }
        void Shot(string name)
        {
            Directory.CreateDirectory(folder);
            shoot(frame, Path.Combine(folder, name + ".png"));
            Log.Info("VIDEO_SHOT " + name + " t=" + s.Elapsed.ToString("0.00", CultureInfo.InvariantCulture) + " portrait=" + phone.Portrait + " turns=" + phone.Rotation);
        }
        // Where the phone's screen lies in the window (pixels, y down), for the pictures' checks.
        void ScreenRect(string name)
        {
            var room = night.Room!;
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
        void TypeMissingPath()
        {
            ui.Chooser.View!.ChooserPathField.Text = MissingPath;
            ui.Chooser.Submit(MissingPath);
        }
        switch (step)
        {
            // An endless night whose visitor stays away for ten minutes: the pictures take longer than a campaign night's first look-in.
            case 0: if (night.VideoReadyForNight) { night.RequestNightStart(false, new NightOptions(new EndlessOptions { firstVisit = 600, invincible = true })); step++; } break;
            case 1: if (s.Mode == NightState.Phase.Playing) { Input.Tap(Key.Tab); step++; } break;
            case 2: if (night.Focus >= 1f) { mark = s.Elapsed; step++; } break;
            case 3: if (s.Elapsed - mark > 1.5f) { Shot("preset-landscape"); wait = 2; step++; } break;
            case 4: ui.Drawer.VideoButton(); wait = 10; step++; break;
            case 5: Shot("drawer"); wait = 2; step++; break;
            case 6: ui.Fullscreen.Open(); wait = 20; step++; break;
            case 7: Shot("fullscreen"); wait = 2; step++; break;
            case 8: ui.Fullscreen.Close(); ui.ImportPhoneVideo(); wait = 5; step++; break;
            case 9:
                if (ui.Chooser.IsOpen && Environment.GetEnvironmentVariable("WINTLE_VIDEO_STORY_FOLDER") is { Length: > 0 } browse)
                    ui.Chooser.ShowFolder(browse);
                wait = 10; step++;
                break;
            case 10: Shot("chooser"); TypeMissingPath(); wait = 10; step = 40; break;
            case 40: Shot("chooser-not-found"); wait = 2; step = 11; break;
            case 11:
                if (Environment.GetEnvironmentVariable("WINTLE_VIDEO_STORY_FILE") is { Length: > 0 } file) ui.Chooser.Submit(file);
                step++;
                break;
            case 12:
                if (frame % 120 == 0) Log.Info("VIDEO_STORY_WAIT ready=" + phone.Ready + " preparing=" + phone.Preparing + " portrait=" + phone.Portrait + " focus=" + night.Focus + " paused=" + night.IsPaused + " message=" + phone.Message + " playing=" + phone.Playing + " out=" + s.Working);
                if (phone.Ready && !phone.Preparing && phone.Portrait && night.Focus >= 1f) { mark = s.Elapsed; step++; }
                break;
            case 13: if (s.Elapsed - mark > 1.5f) { Shot("portrait"); ScreenRect("portrait"); wait = 3; step++; } break;
            case 14:
                if (Environment.GetEnvironmentVariable("WINTLE_VIDEO_STORY_TURNS") is not { Length: > 0 } turns) { step = 30; break; }
                turnsFile = turns;
                ui.ImportPhoneVideo();
                wait = 5; step++;
                break;
            case 15: if (ui.Chooser.IsOpen) { ui.Chooser.Submit(turnsFile); step++; } break;
            case 16:
                if (phone.Ready && !phone.Preparing && phone.FileName == Path.GetFileName(turnsFile) && night.Focus >= 1f) { mark = s.Elapsed; turn = 0; step++; }
                break;
            // Each of the four quarter turns, on the phone and in the full-screen view.
            case 17: if (s.Elapsed - mark > 1.2f && night.Focus >= 1f) { Shot("turn-" + phone.Rotation + "-phone"); ScreenRect("turn-" + phone.Rotation + "-phone"); wait = 2; step++; } break;
            case 18: ui.Fullscreen.Open(); wait = 20; step++; break;
            case 19: Shot("turn-" + phone.Rotation + "-fullscreen"); wait = 2; step++; break;
            case 20:
                ui.Fullscreen.Close();
                phone.Rotate();
                mark = s.Elapsed;
                step = ++turn < 4 ? 17 : 30;
                break;
            // The chooser in a window taller than wide, during the night (the portrait layout's scale).
            case 30: Screen.RequestWindow(false, 720, 1280); wait = 30; step++; break;
            case 31: ui.ImportPhoneVideo(); wait = 5; step++; break;
            case 32:
                if (!ui.Chooser.IsOpen) break;
                if (Environment.GetEnvironmentVariable("WINTLE_VIDEO_STORY_FOLDER") is { Length: > 0 } folderThere) ui.Chooser.ShowFolder(folderThere);
                TypeMissingPath();
                wait = 15; step++;
                break;
            case 33:
                Shot("chooser-portrait");
                Log.Info(string.Format(CultureInfo.InvariantCulture, "VIDEO_CHOOSER window={0}x{1} canvas={2:0} note={3}", Screen.Width, Screen.Height,
                    ui.Chooser.View!.ChooserNote.Rect.WorldRect.Width > 0 ? Engine.Interface.Canvas.Of(ui.Chooser.View!.ChooserNote.Node)!.Bounds.Width : 0, ui.Chooser.View!.ChooserNoteText));
                wait = 2; step++;
                break;
            case 34:
                if (!int.TryParse(Environment.GetEnvironmentVariable("WINTLE_VIDEO_STORY_CHANGES"), out changes) || changes <= 0) { Application.Quit(); break; }
                phone.CancelImport(false, false);
                Screen.RequestWindow(false, 1280, 720);
                change = 0; wait = 30; step++;
                break;
            // WINTLE_VIDEO_STORY_CHANGES times: another video through the chooser, alternating the story's two files.
            case 35: ui.ImportPhoneVideo(); wait = 5; step++; break;
            case 36:
                if (!ui.Chooser.IsOpen) break;
                changeFile = change % 2 == 0 || turnsFile.Length == 0 ? Environment.GetEnvironmentVariable("WINTLE_VIDEO_STORY_FILE") ?? "" : turnsFile;
                ui.Chooser.Submit(changeFile);
                step++;
                break;
            case 37:
                if (phone.Ready && !phone.Preparing && !phone.Importing && phone.FileName == Path.GetFileName(changeFile))
                {
                    Log.Info("VIDEO_CHANGE " + (++change) + " " + phone.FileName);
                    wait = 10;
                    step = change < changes ? 35 : 38;
                }
                break;
            case 38: wait = 240; step++; break;
            case 39: Application.Quit(); break;
        }
    }
}
