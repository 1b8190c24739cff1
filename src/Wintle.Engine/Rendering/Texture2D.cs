namespace Wintle.Engine.Rendering;

public enum FilterMode { Point, Bilinear, Trilinear }
public enum WrapMode { Repeat, Clamp }

/// <summary>
/// A texture as pixel data (RGBA, 8 bits a channel, row 0 at the top). The renderer uploads it and re-uploads when
/// <see cref="Version"/> changes. <see cref="Linear"/> marks data textures (normal maps) that are not sRGB.
/// </summary>
public class Texture2D
{
    public Texture2D(int width, int height, bool linear = false)
    {
        if (width <= 0 || height <= 0 || (long)width * height > 64L * 1024 * 1024) throw new ArgumentOutOfRangeException(nameof(width));
        Width = width;
        Height = height;
        Linear = linear;
        Pixels = new byte[width * height * 4];
    }

    public Texture2D(int width, int height, byte[] rgba, bool linear = false)
    {
        if (width <= 0 || height <= 0 || rgba == null || rgba.Length < (long)width * height * 4) throw new ArgumentException("Texture size does not match its pixels");
        Width = width;
        Height = height;
        Linear = linear;
        Pixels = rgba;
    }

    public string Name { get; set; } = "";
    public int Width { get; }
    public int Height { get; }
    public bool Linear { get; }
    public bool MipMaps { get; set; } = true;
    public FilterMode Filter { get; set; } = FilterMode.Trilinear;
    public WrapMode Wrap { get; set; } = WrapMode.Repeat;
    public int AnisoLevel { get; set; } = 1;

    /// <summary>RGBA bytes, Width*Height*4, rows top to bottom; empty once the texture is no longer readable.</summary>
    public byte[] Pixels { get; private set; }

    public int Version { get; private set; }

    /// <summary>Whether <see cref="Pixels"/> still hold the picture (false once uploaded after <see cref="Apply(bool)"/> let them go).</summary>
    public bool Readable { get; private set; } = true;

    /// <summary>The pixels may go once the graphics device holds its copy.</summary>
    internal bool ReleasesPixelsOnUpload { get; private set; }

    /// <summary>Marks the pixels changed so the renderer uploads them again.</summary>
    public void Apply() => Version++;

    /// <summary>
    /// Marks the pixels changed; with <paramref name="makeNoLongerReadable"/> the renderer lets them go once it has
    /// uploaded them (a loaded image nothing reads back), so the picture lives on the graphics device alone.
    /// </summary>
    public void Apply(bool makeNoLongerReadable)
    {
        if (makeNoLongerReadable) ReleasesPixelsOnUpload = true;
        Version++;
    }

    /// <summary>The renderer has its copy: the pixels go (they may have been reordered for the upload).</summary>
    internal void ReleasePixels()
    {
        Pixels = Array.Empty<byte>();
        Readable = false;
    }

    private void RequireReadable()
    {
        if (!Readable) throw new InvalidOperationException("Texture \"" + Name + "\" is not readable: its pixels live on the graphics device");
    }

    public void SetPixel(int x, int y, Color c)
    {
        RequireReadable();
        if ((uint)x >= (uint)Width || (uint)y >= (uint)Height) return;
        int i = (y * Width + x) * 4;
        Pixels[i] = ToByte(c.R); Pixels[i + 1] = ToByte(c.G); Pixels[i + 2] = ToByte(c.B); Pixels[i + 3] = ToByte(c.A);
    }

    public Color GetPixel(int x, int y)
    {
        RequireReadable();
        x = Math.Clamp(x, 0, Width - 1); y = Math.Clamp(y, 0, Height - 1);
        int i = (y * Width + x) * 4;
        return new Color(Pixels[i] / 255f, Pixels[i + 1] / 255f, Pixels[i + 2] / 255f, Pixels[i + 3] / 255f);
    }

    public static byte ToByte(float v) => (byte)Math.Clamp((int)MathF.Round(v * 255f), 0, 255);

    /// <summary>Destroyed: its copy on the graphics device is freed and it is never uploaded again (it draws as nothing).</summary>
    public bool IsDestroyed { get; private set; }

    /// <summary>Frees the texture on the graphics device too; the pixels go with the last reference.</summary>
    public void Destroy()
    {
        if (IsDestroyed) return;
        IsDestroyed = true;
        GraphicsReleases.Add(this);
    }
}

/// <summary>A texture the renderer draws into (a camera's target); its pixels live on the GPU.</summary>
public sealed class RenderTexture
{
    public RenderTexture(int width, int height, bool depth = true)
    {
        Width = Math.Max(1, width);
        Height = Math.Max(1, height);
        HasDepth = depth;
    }

    public string Name { get; set; } = "";
    public int Width { get; private set; }
    public int Height { get; private set; }
    public bool HasDepth { get; }
    public FilterMode Filter { get; set; } = FilterMode.Bilinear;
    public int Version { get; private set; }

    public void Resize(int width, int height)
    {
        width = Math.Max(1, width); height = Math.Max(1, height);
        if (width == Width && height == Height) return;
        Width = width; Height = height; Version++;
    }

    /// <summary>Destroyed: its framebuffer is freed; it must not be drawn into again, and it samples as nothing.</summary>
    public bool IsDestroyed { get; private set; }

    /// <summary>Frees the framebuffer, its colour texture and its depth on the graphics device.</summary>
    public void Destroy()
    {
        if (IsDestroyed) return;
        IsDestroyed = true;
        GraphicsReleases.Add(this);
    }
}
