using StbImageSharp;
using Wintle.Engine.Platform;
using Wintle.Engine.Rendering;

namespace Wintle.Game.Room;

/// <summary>
/// Loads the room's images (PNG or JPEG) by resource path into textures, once each; a missing or unreadable image
/// gives null and no message. It does not decide what a missing image means.
/// </summary>
public static class RoomTextures
{
    public const int MaxSide = 4096;

    private static readonly Dictionary<string, Texture2D?> Loaded = new(StringComparer.Ordinal);
    private static string loadedRoot = "";

    /// <summary>The image at <paramref name="path"/>, named by its last path segment; null when missing.</summary>
    public static Texture2D? Load(string path, bool linear = false)
    {
        if (loadedRoot != Resources.Root) { Loaded.Clear(); loadedRoot = Resources.Root; }
        string key = (linear ? "linear:" : "srgb:") + path;
        if (Loaded.TryGetValue(key, out var known)) return known;
        var texture = Decode(Resources.LoadBytes(path), linear);
        if (texture != null)
        {
            texture.Name = path[(path.LastIndexOf('/') + 1)..];
            // Nothing reads the room's images back: once uploaded they live on the graphics device alone.
            texture.Apply(makeNoLongerReadable: true);
        }
        Loaded[key] = texture;
        return texture;
    }

    /// <summary>Decodes an encoded image, refusing sizes past <see cref="MaxSide"/>; null when it is no image.</summary>
    public static Texture2D? Decode(byte[]? data, bool linear)
    {
        if (data == null || data.Length == 0) return null;
        try
        {
            var info = ImageInfo.FromStream(new MemoryStream(data, false));
            if (info == null || info.Value.Width <= 0 || info.Value.Height <= 0 || info.Value.Width > MaxSide || info.Value.Height > MaxSide) return null;
            var image = ImageResult.FromMemory(data, ColorComponents.RedGreenBlueAlpha);
            if (image?.Data == null || image.Data.Length != image.Width * image.Height * 4) return null;
            return new Texture2D(image.Width, image.Height, image.Data, linear) { AnisoLevel = 4 };
        }
        catch (Exception)
        {
            return null;
        }
    }
}
