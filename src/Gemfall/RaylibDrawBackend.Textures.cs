using System.Collections.Concurrent;
using System.Numerics;
using Gemfall.Game;
using Gemfall.Platform;
using Raylib_cs;
using RlColor = Raylib_cs.Color;

namespace Gemfall.Desktop;

// The pictures' textures: uploads, shared pages, mipmap chains made ahead, and their release.
internal sealed unsafe partial class RaylibDrawBackend
{
    /// <summary>
    /// Pictures above this many pixels are backgrounds and map strips, drawn near their own size:
    /// mipmaps would cost them a third more memory and every frame a slower filter.
    /// </summary>
    private const int LargestMipmapped = 512 * 512;
    /// <summary>Where each uploaded picture is: its own texture, or a slot on a shared page.</summary>
    private readonly Dictionary<int, Placed> textures = [];

    /// <summary>Shared pages by number, with how many of their pictures may still be drawn.</summary>
    private readonly Dictionary<int, (Texture2D Texture, int Live)> pages = [];
    private int nextPage;
    private static readonly ConcurrentDictionary<int, Image> Ahead = new();
    private readonly List<Sprite> spriteScratch = [];
    private readonly List<ImageData> imageScratch = [];

    private readonly record struct Placed(Texture2D Texture, float X, float Y, int Page);

    /// <summary>Images let go since the last frame; their textures are freed on the drawing thread.</summary>
    private readonly ConcurrentQueue<int> released = new();

    private void OnReleased(ImageData image) => released.Enqueue(image.Id);

    public int TextureCount => textures.Count;

    private Placed TextureOf(ImageData image)
    {
        if (textures.TryGetValue(image.Id, out var at))
        {
            return at;
        }
        at = new Placed(Upload(image), 0f, 0f, -1);
        textures[image.Id] = at;
        image.DiscardPixels();
        return at;
    }

    /// <summary>A picture let go: its own texture is freed, a page once none of its pictures is left.</summary>
    private void Forget(Placed gone)
    {
        if (gone.Page < 0)
        {
            Raylib.UnloadTexture(gone.Texture);
            return;
        }
        var (texture, live) = pages[gone.Page];
        if (live <= 1)
        {
            pages.Remove(gone.Page);
            Raylib.UnloadTexture(texture);
        }
        else
        {
            pages[gone.Page] = (texture, live - 1);
        }
    }

    /// <summary>
    /// Uploads every picture a frame draws that is not on the card yet. The pixel work (edge
    /// bleed, mipmaps) runs on all cores; only the upload itself is on the drawing thread. The
    /// first frame needs dozens of pictures, so this is most of its cost.
    /// </summary>
    public void Preload(DrawList frame)
    {
        spriteScratch.Clear();
        frame.CollectSprites(spriteScratch);
        imageScratch.Clear();
        foreach (var sprite in spriteScratch)
        {
            if (!textures.ContainsKey(sprite.Image.Id) && !imageScratch.Contains(sprite.Image))
            {
                imageScratch.Add(sprite.Image);
            }
        }
        if (imageScratch.Count >= 2)
        {
            UploadMissing();
        }
    }

    // Apart from the look above, which every drawn frame makes: the lambda here captures a
    // local, and its closure is made on every call of the method that declares that local.
    private void UploadMissing()
    {
        var chains = new Image[imageScratch.Count];
        Parallel.For(0, chains.Length, i => chains[i] = ChainOf(imageScratch[i]));
        var small = new List<int>();
        for (var i = 0; i < chains.Length; i++)
        {
            var image = imageScratch[i];
            // A whole chain of its own size, so that every level of the page has its level.
            var whole = chains[i].Width == image.Width && chains[i].Height == image.Height
                && chains[i].Mipmaps == 1 + BitOperations.Log2((uint)Math.Max(image.Width, image.Height));
            if (image.ShrinksOnScreen && TexturePages.Fits(image.Width, image.Height) && whole)
            {
                small.Add(i);
                continue;
            }
            textures[image.Id] = new Placed(UploadChain(chains[i]), 0f, 0f, -1);
            image.DiscardPixels();
        }
        if (small.Count > 0)
        {
            UploadPages(small, chains);
        }
    }

    private void UploadPages(List<int> small, Image[] chains)
    {
        var sizes = small.Select(i => (chains[i].Width, chains[i].Height)).ToArray();
        var (slots, sizesOfPages) = TexturePages.Pack(sizes);
        var sources = small.Select(i => new TexturePages.Chain(chains[i].Width, chains[i].Height, chains[i].Mipmaps, (byte*)chains[i].Data)).ToArray();
        var first = nextPage;
        for (var p = 0; p < sizesOfPages.Count; p++)
        {
            var size = sizesOfPages[p];
            var pixels = new byte[TexturePages.ChainBytes(size)];
            TexturePages.Compose(size, p, sources, slots, pixels);
            Texture2D texture;
            fixed (byte* data = pixels)
            {
                texture = Raylib.LoadTextureFromImage(new Image
                {
                    Data = data,
                    Width = size.Width,
                    Height = size.Height,
                    Mipmaps = size.Levels,
                    Format = PixelFormat.UncompressedR8G8B8A8,
                });
            }
            Raylib.SetTextureFilter(texture, TextureFilter.Trilinear);
            Raylib.SetTextureWrap(texture, TextureWrap.Clamp);
            pages[nextPage++] = (texture, slots.Count(s => s.Page == p));
        }
        for (var j = 0; j < small.Count; j++)
        {
            var image = imageScratch[small[j]];
            var slot = slots[j];
            textures[image.Id] = new Placed(pages[first + slot.Page].Texture, slot.X, slot.Y, first + slot.Page);
            Raylib.UnloadImage(chains[small[j]]);
            image.DiscardPixels();
        }
    }

    /// <summary>
    /// Makes the mipmap chains of pictures ahead, on the other cores; their upload later
    /// takes them instead of making them. Chains never taken are freed with the backend.
    /// </summary>
    public static void PrepareAhead(IReadOnlyList<Sprite> sprites) =>
        Parallel.ForEach(sprites, Workers.Options, sprite =>
        {
            var image = sprite.Image;
            if (!Ahead.ContainsKey(image.Id) && image.Rgba.Length > 0)
            {
                var chain = MipmapChain(image);
                // Drawn meanwhile: the frame made its own chain, so this one is not needed.
                if (image.Rgba.Length == 0 || !Ahead.TryAdd(image.Id, chain))
                {
                    Raylib.UnloadImage(chain);
                }
            }
        });

    /// <summary>Frees the chains made ahead that no frame has taken: pictures the first screen did not show after all.</summary>
    public static void DropAhead()
    {
        foreach (var id in Ahead.Keys)
        {
            if (Ahead.TryRemove(id, out var chain))
            {
                Raylib.UnloadImage(chain);
            }
        }
    }

    private static Image ChainOf(ImageData image) => Ahead.TryRemove(image.Id, out var chain) ? chain : MipmapChain(image);

    private static Texture2D Upload(ImageData image) => UploadChain(ChainOf(image));

    /// <summary>
    /// Gems are drawn well below their pixel size on small windows, so pictures get mipmaps.
    /// They are made on the CPU: a software GL takes a tenth of a second for its first generated
    /// mipmap, which would land on the first frame. Touches no shared state: safe on any thread.
    /// </summary>
    private static Image MipmapChain(ImageData image)
    {
        var source = image.Rgba;
        if (source.Length != image.Width * image.Height * 4)
        {
            // Let go before it was drawn: a picture that is still shown is never let go.
            return Raylib.GenImageColor(1, 1, new RlColor(255, 0, 255, 255));
        }
        var pixels = (byte[])source.Clone();
        BleedIntoTransparent(pixels, image.Width, image.Height);
        fixed (byte* p = pixels)
        {
            var img = new Image
            {
                Data = p,
                Width = image.Width,
                Height = image.Height,
                Mipmaps = 1,
                Format = PixelFormat.UncompressedR8G8B8A8,
            };
            var chain = Raylib.ImageCopy(img);
            if (image.ShrinksOnScreen && image.Width * image.Height <= LargestMipmapped)
            {
                Raylib.ImageMipmaps(ref chain);
            }
            return chain;
        }
    }

    private static Texture2D UploadChain(Image chain)
    {
        var tex = Raylib.LoadTextureFromImage(chain);
        Raylib.UnloadImage(chain);
        Raylib.SetTextureFilter(tex, tex.Mipmaps > 1 ? TextureFilter.Trilinear : TextureFilter.Bilinear);
        // Repeat would let a tile's edge filter in its opposite edge: a seam line on the board.
        Raylib.SetTextureWrap(tex, TextureWrap.Clamp);
        return tex;
    }

    /// <summary>
    /// Gives fully transparent pixels the colour of their nearest visible neighbour (along the
    /// row, then the column). Filtering and mipmaps blend in those pixels' colour, and black
    /// there would draw a dark fringe round every soft edge.
    /// </summary>
    internal static void BleedIntoTransparent(byte[] rgba, int width, int height)
    {
        var filled = new bool[width * height];
        var any = false;
        for (var i = 0; i < filled.Length; i++)
        {
            filled[i] = rgba[(i * 4) + 3] != 0;
            any |= filled[i];
        }
        if (!any)
        {
            return;
        }
        var source = (bool[])filled.Clone();
        for (var y = 0; y < height; y++)
        {
            Sweep(rgba, source, filled, y * width, 1, width);
        }
        Array.Copy(filled, source, filled.Length);
        for (var x = 0; x < width; x++)
        {
            Sweep(rgba, source, filled, x, width, height);
        }
    }

    private static void Sweep(byte[] rgba, bool[] source, bool[] filled, int start, int step, int count)
    {
        // Two passes find each unfilled pixel's nearest source on either side along the line.
        var last = -1;
        Span<int> nearest = count <= 4096 ? stackalloc int[count] : new int[count];
        for (var k = 0; k < count; k++)
        {
            var i = start + (k * step);
            if (source[i])
            {
                last = k;
            }
            nearest[k] = last;
        }
        last = -1;
        for (var k = count - 1; k >= 0; k--)
        {
            var i = start + (k * step);
            if (source[i])
            {
                last = k;
                continue;
            }
            var pick = nearest[k];
            if (last >= 0 && (pick < 0 || last - k < k - pick))
            {
                pick = last;
            }
            if (pick < 0 || filled[i])
            {
                continue;
            }
            var from = (start + (pick * step)) * 4;
            rgba[i * 4] = rgba[from];
            rgba[(i * 4) + 1] = rgba[from + 1];
            rgba[(i * 4) + 2] = rgba[from + 2];
            filled[i] = true;
        }
    }
}
