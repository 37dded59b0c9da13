namespace HostEngine.Ui;

/// <summary>A decoded picture: rows from the top, four bytes a pixel (red, green, blue, alpha).</summary>
public sealed class UiPicture
{
    public UiPicture(string name, int width, int height, byte[] pixels)
    {
        if (width <= 0 || height <= 0 || pixels.Length != width * height * 4)
            throw new ArgumentException($"A {width} × {height} picture needs {width * height * 4} bytes, not {pixels.Length}.", nameof(pixels));
        Name = name;
        Width = width;
        Height = height;
        Pixels = pixels;
    }

    /// <summary>The content path it was read from.</summary>
    public string Name { get; }

    public int Width { get; }

    public int Height { get; }

    public byte[] Pixels { get; }
}
