using System.Globalization;
using Wintle.Engine.Platform;
using Wintle.Engine.Scene;
using Wintle.Game.Director;
using Wintle.Game.Night;

namespace Wintle.Game.Phone;

/// <summary>
/// The phone's video in the real game, pictured at each moment: the preset in landscape, the drawer, the full-screen
/// view, the in-game chooser over a folder, and a turned portrait video on the phone, then the game quits. The
/// folder to browse and the file to choose come from WINTLE_VIDEO_STORY_FOLDER and WINTLE_VIDEO_STORY_FILE.
/// Used by the smoke test; each picture's moment is logged as "VIDEO_SHOT name".
/// </summary>
public sealed class PhoneVideoStoryScene : IDemonstrationScene
{
    public const string SceneName = "video-story";
    private readonly NightDirectorScene game = new();
    private int step, wait;
    private float mark;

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
        switch (step)
        {
            case 0: if (night.VideoReadyForNight) { night.RequestNightStart(false, null); step++; } break;
            case 1: if (s.Mode == NightState.Phase.Playing) { Input.Tap(Key.Tab); step++; } break;
            case 2: if (night.Focus >= 1f) { mark = s.Elapsed; step++; } break;
            case 3: if (s.Elapsed - mark > 1.5f) { Shot("preset-landscape"); wait = 2; step++; } break;
            case 4: ui.VideoButton(); wait = 10; step++; break;
            case 5: Shot("drawer"); wait = 2; step++; break;
            case 6: ui.OpenFullscreenVideo(); wait = 20; step++; break;
            case 7: Shot("fullscreen"); wait = 2; step++; break;
            case 8: ui.CloseFullscreenVideo(); ui.ImportPhoneVideo(); wait = 5; step++; break;
            case 9:
                if (ui.ChooserShown && Environment.GetEnvironmentVariable("WINTLE_VIDEO_STORY_FOLDER") is { Length: > 0 } browse)
                    ui.ChooseFolder(browse);
                wait = 10; step++;
                break;
            case 10: Shot("chooser"); wait = 2; step++; break;
            case 11:
                if (Environment.GetEnvironmentVariable("WINTLE_VIDEO_STORY_FILE") is { Length: > 0 } file) ui.ChooseFile(file);
                step++;
                break;
            case 12:
                if (frame % 120 == 0) Log.Info("VIDEO_STORY_WAIT ready=" + phone.Ready + " preparing=" + phone.Preparing + " portrait=" + phone.Portrait + " focus=" + night.Focus + " paused=" + night.IsPaused + " message=" + phone.Message + " playing=" + phone.Playing + " out=" + s.Working);
                if (phone.Ready && !phone.Preparing && phone.Portrait && night.Focus >= 1f) { mark = s.Elapsed; step++; }
                break;
            case 13: if (s.Elapsed - mark > 1.5f) { Shot("portrait"); wait = 3; step++; } break;
            case 14: Application.Quit(); break;
        }
    }
}
