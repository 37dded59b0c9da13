/*
 * Uploads a picture's pixels as a raylib texture on first request and answers later requests from
 * a dictionary, which keeps each texture until Dispose unloads it.
 */
using HostEngine.Ui;
using Raylib_cs;

namespace HostEngine.Window;

/// <summary>The engine's decoded pictures, uploaded to the graphics card once each.</summary>
internal sealed class UiTextures : IDisposable
{
    private readonly Dictionary<UiPicture, Texture2D> _uploaded = new();

    public unsafe Texture2D Get(UiPicture picture)
    {
        if (_uploaded.TryGetValue(picture, out var texture))
            return texture;
        // Pinned only for the upload: the image borrows managed memory, so it must never go to
        // UnloadImage, which would try to free it.
        fixed (byte* pixels = picture.Pixels)
        {
            var image = new Image
            {
                Data = pixels,
                Width = picture.Width,
                Height = picture.Height,
                Mipmaps = 1,
                Format = PixelFormat.UncompressedR8G8B8A8,
            };
            texture = Raylib.LoadTextureFromImage(image);
        }

        Raylib.SetTextureFilter(texture, TextureFilter.Bilinear);
        _uploaded[picture] = texture;
        return texture;
    }

    public void Dispose()
    {
        foreach (var texture in _uploaded.Values)
            Raylib.UnloadTexture(texture);
        // Emptied so that a second Dispose unloads nothing twice and a later Get uploads again
        // instead of returning an unloaded texture.
        _uploaded.Clear();
    }
}
