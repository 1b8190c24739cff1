using Wintle.Engine.Mathematics;
using Wintle.Engine.Rendering;
using Wintle.Engine.Scene;

namespace Wintle.Game.Phone;

/// <summary>
/// The phone's video, reduced to a clock: the preset video "plays" while the phone is settled in the hands and
/// paints a slowly moving picture on the phone's screen. Stands in for the real player (preparation, decoding,
/// import, fit and rotation are not here); it keeps the calls and events the director drives.
/// </summary>
public sealed class PhoneVideo : Component
{
    public const string PresetMessage = "已就绪";
    private const int Width = 96, Height = 48;
    private const float FrameSeconds = 1f / 15f;

    private Texture2D? picture;
    private float sinceFrame;
    private bool presented;
    private bool userPaused;

    /// <summary>One Chinese message text for each outcome; the last stays in <see cref="Message"/>.</summary>
    public event Action<string>? Changed;

    public string Message { get; private set; } = "";
    public bool Playing { get; private set; }
    public bool Importing => false;
    public bool Portrait => false;
    public bool ReadyForNight => true;
    public double Seconds { get; private set; }
    public double Duration => 600;
    /// <summary>Volume factor of the video's sound while an inspection threatens: 1 clear, down to 0.35 ducked.</summary>
    public float CueDucking { get; private set; } = 1f;

    public void Initialize(Node? screen, object? font)
    {
        picture = new Texture2D(Width, Height) { Name = "Phone video", MipMaps = false, Filter = FilterMode.Bilinear, Wrap = WrapMode.Clamp };
        Paint();
        var renderer = screen?.GetComponent<MeshRenderer>();
        if (renderer != null)
        {
            var material = new Material(Material.UnlitShader) { Name = "Phone screen" };
            material.MainTexture = picture;
            material.Color = Color.White;
            renderer.Material = material;
        }
        Report(PresetMessage);
    }

    /// <summary>The phone is settled in view (and whether sound is on): only then does the video run.</summary>
    public void SetPresentation(bool settled, bool audioEnabled)
    {
        presented = settled;
        Playing = settled && !userPaused;
    }

    public void TogglePause()
    {
        if (!presented) return;
        userPaused = !userPaused;
        Playing = presented && !userPaused;
    }

    public void CancelImport() { }

    public void SetCueDucking(bool nearby, float dt) =>
        CueDucking = SpaceMath.MoveTowards(CueDucking, nearby ? 0.35f : 1f, MathF.Max(0f, dt) * 2.5f);

    public void ResetCueDucking() => CueDucking = 1f;

    public void SetScreenOrientation(bool portrait) { }

    protected override void Update()
    {
        if (!Playing) return;
        float dt = Wintle.Engine.Platform.Time.UnscaledDeltaTime;
        Seconds = (Seconds + dt) % Duration;
        sinceFrame += dt;
        if (sinceFrame < FrameSeconds) return;
        sinceFrame = 0;
        Paint();
    }

    private void Report(string message)
    {
        Message = message;
        Changed?.Invoke(message);
    }

    // A dusk sky with a drifting sun and rolling hills; cheap, and it moves while the video plays.
    private void Paint()
    {
        if (picture == null) return;
        byte[] px = picture.Pixels;
        float t = (float)Seconds;
        float sunX = Width * (0.5f + 0.35f * MathF.Sin(t * 0.3f)), sunY = Height * 0.35f;
        for (int y = 0; y < Height; y++)
        {
            float v = y / (float)Height;
            for (int x = 0; x < Width; x++)
            {
                float hill = Height * (0.62f + 0.08f * MathF.Sin(x * 0.11f + t * 0.8f));
                float r, g, b;
                if (y > hill) { r = 0.12f; g = 0.26f + 0.1f * v; b = 0.2f; }
                else { r = 0.95f - 0.5f * v; g = 0.55f - 0.2f * v; b = 0.45f + 0.35f * v; }
                float dx = x - sunX, dy = y - sunY;
                if (dx * dx + dy * dy < 36f) { r = 1f; g = 0.93f; b = 0.7f; }
                int i = (y * Width + x) * 4;
                px[i] = Texture2D.ToByte(r);
                px[i + 1] = Texture2D.ToByte(g);
                px[i + 2] = Texture2D.ToByte(b);
                px[i + 3] = 255;
            }
        }
        picture.Apply();
    }
}
