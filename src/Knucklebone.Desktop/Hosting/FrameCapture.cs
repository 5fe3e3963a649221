using Raylib_cs;

namespace Knucklebone.Desktop;

/// <summary>A drawn frame read back from the GPU: pixels top row first.</summary>
public sealed class CapturedFrame(int width, int height, Color32[] pixels)
{
    public int Width { get; } = width;
    public int Height { get; } = height;

    /// <summary>Row-major, top row first (as the image appears on screen).</summary>
    public Color32[] Pixels { get; } = pixels;

    /// <summary>The pixel at (x, y) counted from the top-left corner.</summary>
    public Color32 At(int x, int y) => Pixels[Math.Clamp(y, 0, Height - 1) * Width + Math.Clamp(x, 0, Width - 1)];
}

/// <summary>
/// The off-screen target every frame is drawn into, then shown on the window; reading it back gives
/// screenshots and test images independent of the window system.
/// </summary>
internal sealed unsafe class FrameCapture : IDisposable
{
    RenderTexture2D target;

    public int Width => target.Texture.Width;
    public int Height => target.Texture.Height;

    public RenderTexture2D Target => target;

    /// <summary>Makes the target match the window's size (after a resize).</summary>
    public void EnsureSize(int width, int height)
    {
        width = Math.Max(1, width);
        height = Math.Max(1, height);
        if (target.Id != 0 && target.Texture.Width == width && target.Texture.Height == height) return;
        if (target.Id != 0) Raylib.UnloadRenderTexture(target);
        target = Raylib.LoadRenderTexture(width, height);
        Raylib.SetTextureFilter(target.Texture, TextureFilter.Bilinear);
    }

    /// <summary>Shows the drawn target on the window (GL keeps the target bottom-up, hence the negative height).</summary>
    public void Present()
    {
        var src = new Rectangle(0, 0, target.Texture.Width, -target.Texture.Height);
        var dst = new Rectangle(0, 0, Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
        Raylib.DrawTexturePro(target.Texture, src, dst, Vector2.Zero, 0f, Raylib_cs.Color.White);
    }

    public CapturedFrame Read()
    {
        var image = Raylib.LoadImageFromTexture(target.Texture);
        try
        {
            Raylib.ImageFlipVertical(ref image);
            Raylib.ImageFormat(ref image, PixelFormat.UncompressedR8G8B8A8);
            var pixels = new Color32[image.Width * image.Height];
            new ReadOnlySpan<Color32>(image.Data, pixels.Length).CopyTo(pixels);
            return new CapturedFrame(image.Width, image.Height, pixels);
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
    }

    /// <summary>Writes the last drawn frame as a PNG; false (and the reason) when it cannot.</summary>
    public bool Save(string path, out string error)
    {
        error = "";
        var full = Path.GetFullPath(path);
        var dir = Path.GetDirectoryName(full);
        try
        {
            if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            error = $"its folder \"{dir}\" can't be made: {e.Message}";
            return false;
        }
        var image = Raylib.LoadImageFromTexture(target.Texture);
        try
        {
            Raylib.ImageFlipVertical(ref image);
            // The frame is opaque; drop alpha so viewers do not show the cleared areas as holes.
            Raylib.ImageFormat(ref image, PixelFormat.UncompressedR8G8B8);
            if (!Raylib.ExportImage(image, full))
            {
                error = $"raylib could not write \"{full}\"";
                return false;
            }
            return true;
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
    }

    public void Dispose()
    {
        if (target.Id != 0) Raylib.UnloadRenderTexture(target);
        target = default;
    }
}
