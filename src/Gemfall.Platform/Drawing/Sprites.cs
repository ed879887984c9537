using System.Numerics;

namespace Gemfall.Platform;

/// <summary>
/// Pixels in memory, RGBA8, rows from the top. The front end uploads each image once and keys
/// the texture by <see cref="Id"/>; changing the pixels needs a new image.
/// </summary>
public sealed class ImageData
{
    private static int nextId;

    public ImageData(int width, int height, byte[]? rgba = null)
    {
        if (width <= 0 || height <= 0)
        {
            throw new ArgumentOutOfRangeException(nameof(width), "An image needs a positive size.");
        }
        Width = width;
        Height = height;
        Rgba = rgba ?? new byte[width * height * 4];
        if (Rgba.Length != width * height * 4)
        {
            throw new ArgumentException("The pixel buffer does not match the size.", nameof(rgba));
        }
        Id = Interlocked.Increment(ref nextId);
    }

    public int Id { get; }
    public int Width { get; }
    public int Height { get; }

    /// <summary>
    /// False for a picture that is only ever drawn near its own size (the map's landscape):
    /// a front end then makes no smaller copies of it.
    /// </summary>
    public bool ShrinksOnScreen { get; init; } = true;

    /// <summary>The pixels; empty once <see cref="DiscardPixels"/> or <see cref="Release"/> ran.</summary>
    public byte[] Rgba { get; private set; }

    /// <summary>True once the picture is no longer needed at all: a front end frees its texture.</summary>
    public bool IsReleased { get; private set; }

    /// <summary>Raised, on the releasing thread, once for every image released.</summary>
    public static event Action<ImageData>? Released;

    /// <summary>
    /// Lets the pixels go once a front end holds its own copy (a texture): a picture is kept
    /// for as long as it may be drawn, and keeping it twice doubles the game's memory.
    /// </summary>
    public void DiscardPixels() => Rgba = [];

    /// <summary>Says the picture will not be drawn again, so a front end may free its copy.</summary>
    public void Release()
    {
        if (IsReleased)
        {
            return;
        }
        IsReleased = true;
        Rgba = [];
        Released?.Invoke(this);
    }
}

/// <summary>
/// A named picture: an image (or part of one), how many pixels make a world unit, the pivot in
/// 0..1 from the bottom left, and for interface panels the border that stays unstretched.
/// </summary>
public sealed class Sprite
{
    public Sprite(string name, ImageData image, float pixelsPerUnit = 100f, Vector2? pivot = null, Rect? source = null, float border = 0f)
    {
        Name = name;
        Image = image;
        PixelsPerUnit = pixelsPerUnit;
        Pivot = pivot ?? new Vector2(0.5f, 0.5f);
        Source = source ?? new Rect(0, 0, image.Width, image.Height);
        Border = border;
    }

    public string Name { get; }
    public ImageData Image { get; }
    public float PixelsPerUnit { get; }
    public Vector2 Pivot { get; }

    /// <summary>Pixels of the image, from its top left.</summary>
    public Rect Source { get; }

    /// <summary>Nine-slice border in source pixels; 0 stretches the whole picture.</summary>
    public float Border { get; }

    public Vector2 WorldSize => new(Source.Width / PixelsPerUnit, Source.Height / PixelsPerUnit);

    public override string ToString() => Name;
}

/// <summary>Draws a sprite at its object; lower <see cref="SortingOrder"/> is drawn first.</summary>
public sealed class SpriteRenderer : Component
{
    public Sprite? Sprite { get; set; }
    public Color Color { get; set; } = Color.White;
    public int SortingOrder { get; set; }
    public bool Enabled { get; set; } = true;

    /// <summary>World size to draw at; null uses the sprite's own size.</summary>
    public Vector2? Size { get; set; }

    /// <summary>Nothing of this sprite shows above this world height: gems waiting above the board stay hidden.</summary>
    public float? ClipAbove { get; set; }
}

public enum TextAlign
{
    Left,
    Center,
    Right,
}

public enum TextVAlign
{
    Top,
    Middle,
    Bottom,
}

/// <summary>A text drawn in the world at its object, centred by default.</summary>
public sealed class TextLabel : Component
{
    public string Text { get; set; } = "";

    /// <summary>Height of a line in world units.</summary>
    public float Size { get; set; } = 0.4f;
    public Color Color { get; set; } = Color.White;
    public TextAlign Align { get; set; } = TextAlign.Center;
    public int SortingOrder { get; set; } = 10;
    public bool Enabled { get; set; } = true;
    public bool Bold { get; set; } = true;

    /// <summary>Width of the outline in fractions of the size; 0 draws none.</summary>
    public float Outline { get; set; } = 0.06f;
    public Color OutlineColor { get; set; } = new(0f, 0f, 0f, 0.6f);

    /// <summary>The upper half of the letters in this colour, for a lit face over a deeper one; none when null.</summary>
    public Color? Shine { get; set; }

    /// <summary>A copy of the text dropped below the rest, for depth; none when null.</summary>
    public Color? Shadow { get; set; }
}
