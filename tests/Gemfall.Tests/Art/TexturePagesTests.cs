/*
 * Checks how pictures are packed into shared texture pages and how their mipmap levels are written
 * there. Pack gives each picture a slot and a page; Compose then copies the picture chains into
 * one buffer that holds a page level after level. The Chain helper codes each pixel with its
 * picture, level and position, so a byte read from the page tells where it came from.
 */
using Gemfall.Platform;

namespace Gemfall.Tests.Art;

public unsafe class TexturePagesTests
{
    /// <summary>A chain like the renderer's: level after level, each pixel coded with its picture, level, x and y.</summary>
    private static byte[] Chain(int picture, int w, int h, out int levels)
    {
        // Counts halvings of the longer side down to 1: 80 gives 1 + 6 = 7 levels, with sides 80,
        // 40, 20, 10, 5, 2 and 1.
        levels = 1 + (int)Math.Log2(Math.Max(w, h));
        var bytes = new List<byte>();
        for (var k = 0; k < levels; k++)
        {
            // The shorter side reaches 1 first and stays there, as a level cannot have a side of
            // 0.
            var (lw, lh) = (Math.Max(1, w >> k), Math.Max(1, h >> k));
            for (var y = 0; y < lh; y++)
            {
                for (var x = 0; x < lw; x++)
                {
                    bytes.AddRange([(byte)picture, (byte)k, (byte)x, (byte)y]);
                }
            }
        }
        return [.. bytes];
    }

    [Fact]
    public void SlotsAreAlignedApartAndInsideTheirPage()
    {
        (int, int)[] sizes = [(80, 80), (128, 128), (256, 256), (256, 96), (96, 96), (1, 1), (64, 64), (80, 80), (200, 30)];
        var (slots, pages) = TexturePages.Pack(sizes);
        Assert.Single(pages);
        var page = pages[0];
        Assert.Equal(0, page.Width % TexturePages.Align);
        for (var i = 0; i < sizes.Length; i++)
        {
            var (w, h) = sizes[i];
            // X and Y point at the picture itself, past its padding, so the padded slot starts one
            // padding earlier.
            var s = slots[i];
            // The padded slot starts on the grid, so mipmaps down to an eighth keep to it.
            Assert.Equal(0, (s.X - TexturePages.Padding) % TexturePages.Align);
            Assert.Equal(0, (s.Y - TexturePages.Padding) % TexturePages.Align);
            Assert.InRange(s.X + w + TexturePages.Padding, 0, page.Width);
            Assert.InRange(s.Y + h + TexturePages.Padding, 0, page.Height);
            for (var j = 0; j < i; j++)
            {
                var (ow, oh) = sizes[j];
                var o = slots[j];
                // Each picture has padding on both sides, so two padded neighbours lie two
                // paddings apart. A gap along one axis is enough.
                var apart = s.X + w + (2 * TexturePages.Padding) <= o.X || o.X + ow + (2 * TexturePages.Padding) <= s.X
                    || s.Y + h + (2 * TexturePages.Padding) <= o.Y || o.Y + oh + (2 * TexturePages.Padding) <= s.Y;
                Assert.True(apart, $"pictures {i} and {j} are closer than two paddings");
            }
        }
    }

    [Fact]
    public void MorePicturesThanAPageHoldsGoOnFurtherPages()
    {
        var sizes = Enumerable.Repeat((256, 256), 80).ToArray();
        var (slots, pages) = TexturePages.Pack(sizes);
        Assert.True(pages.Count > 1);
        Assert.All(pages, p => Assert.InRange(p.Height, 1, TexturePages.MaxSide));
        Assert.All(slots, s => Assert.InRange(s.Y + 256, 0, pages[s.Page].Height));
    }

    [Fact]
    public void EachLevelHoldsThePicturesOwnLevelWithItsEdgesRepeatedIntoThePadding()
    {
        (int W, int H)[] sizes = [(80, 80), (32, 48), (128, 128)];
        var data = sizes.Select((s, i) => Chain(i + 1, s.W, s.H, out _)).ToArray();
        var (slots, pages) = TexturePages.Pack(sizes);
        var page = pages[0];
        var target = new byte[TexturePages.ChainBytes(page)];
        // Each chain passes a raw pointer to its bytes, so the arrays are pinned until Compose has
        // returned and freed even if it throws.
        var handles = data.Select(d => System.Runtime.InteropServices.GCHandle.Alloc(d, System.Runtime.InteropServices.GCHandleType.Pinned)).ToArray();
        try
        {
            var chains = sizes.Select((s, i) => new TexturePages.Chain(s.W, s.H, 1 + (int)Math.Log2(Math.Max(s.W, s.H)), (byte*)handles[i].AddrOfPinnedObject())).ToArray();
            TexturePages.Compose(page, 0, chains, slots, target);
        }
        finally
        {
            foreach (var h in handles)
            {
                h.Free();
            }
        }
        // Byte offset in the buffer at which the current level begins.
        long start = 0;
        // Stops at level 3, an eighth of full size, the smallest at which the slots are still
        // expected to lie on the grid.
        for (var k = 0; k <= 3; k++)
        {
            var pw = Math.Max(1, page.Width >> k);
            (byte P, byte K, byte X, byte Y) At(int x, int y)
            {
                var i = start + ((((long)y * pw) + x) * 4);
                return (target[i], target[i + 1], target[i + 2], target[i + 3]);
            }
            for (var i = 0; i < sizes.Length; i++)
            {
                var (ox, oy) = (slots[i].X >> k, slots[i].Y >> k);
                var (lw, lh) = (sizes[i].W >> k, sizes[i].H >> k);
                // Pictures are coded from 1, so bytes left at 0 cannot pass for the first picture.
                Assert.Equal(((byte)(i + 1), (byte)k, (byte)0, (byte)0), At(ox, oy));
                Assert.Equal(((byte)(i + 1), (byte)k, (byte)(lw - 1), (byte)(lh - 1)), At(ox + lw - 1, oy + lh - 1));
                // The padding repeats the nearest edge pixel, as clamping would.
                var pad = TexturePages.Padding >> k;
                Assert.Equal(((byte)(i + 1), (byte)k, (byte)0, (byte)0), At(ox - pad, oy - pad));
                // For the 80 x 80 picture at level 3, which is 10 x 10, the padding to the right
                // of row 5 must hold the pixel from x 9, y 5.
                Assert.Equal(((byte)(i + 1), (byte)k, (byte)(lw - 1), (byte)(lh / 2)), At(ox + lw - 1 + pad, oy + (lh / 2)));
            }
            // Moves past this level, four bytes a pixel, to where the next one starts.
            start += (long)pw * Math.Max(1, page.Height >> k) * 4;
        }
    }
}
