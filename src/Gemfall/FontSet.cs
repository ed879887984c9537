using System.Text;
using System.Diagnostics;
using Gemfall.Game.Art;
using Gemfall.Platform;
using Raylib_cs;

namespace Gemfall.Desktop;

/// <summary>One font at one atlas size, with a codepoint-to-glyph table built once.</summary>
internal sealed unsafe class FontAtlas
{
    private readonly Dictionary<int, int> index = [];
    private readonly int fallback;

    public FontAtlas(Font font, bool owned, float spacing)
    {
        Font = font;
        Owned = owned;
        Spacing = spacing;
        for (var i = 0; i < font.GlyphCount; i++)
        {
            index.TryAdd(font.Glyphs[i].Value, i);
        }
        fallback = index.TryGetValue('?', out var q) ? q : 0;
    }

    public Font Font { get; }
    public bool Owned { get; }

    /// <summary>Gap between glyphs as a fraction of the drawn size; the built-in font needs one.</summary>
    public float Spacing { get; }

    public int IndexOf(int codepoint) => index.TryGetValue(codepoint, out var i) ? i : fallback;
}

/// <summary>
/// The game's own face (<see cref="DisplayFace"/>) in a body and a title weight, with the
/// system's sans-serif for any letter the face lacks, rasterised on first use at a few sizes;
/// each draw takes the smallest atlas at least as large as the text. The system font is looked
/// for only when some letter needs it; with neither, Raylib's built-in font stands in, with a log line.
/// </summary>
internal sealed class FontSet : IDisposable
{
    private static readonly int[] AtlasSizes = [32, 64, 128];

    /// <summary>How long the font configuration's own lookup may hold up start-up, all lookups together.</summary>
    private static readonly TimeSpan FcMatchLimit = TimeSpan.FromSeconds(3);
    private readonly FontAtlas?[,] atlases = new FontAtlas?[2, AtlasSizes.Length];

    /// <summary>The map's texts, as (weight, size slot): titles in bold at 64 and 32, the rest at 32.</summary>
    private static readonly (int Weight, int Slot)[] FirstScreen = [(1, 1), (1, 0), (0, 0)];

    /// <summary>Atlases rasterised on the font thread, waiting for the game thread to make their textures.</summary>
    private readonly Prepared?[,] ahead = new Prepared?[2, AtlasSizes.Length];

    /// <summary>Per weight: the letters the game's face draws, and those left to the system font.</summary>
    private readonly int[][] faceLetters = new int[2][];
    private readonly int[][] systemLetters = new int[2][];
    private readonly byte[]?[] faces = new byte[]?[2];
    private readonly byte[]?[] files = new byte[]?[2];
    private readonly string?[] paths = new string?[2];
    private readonly bool[] usable = new bool[2];
    private readonly Log log;
    private FontAtlas? builtIn;

    /// <param name="texts">Every text the game may show (its string tables, the data folder's path):
    /// their letters are rasterised besides ASCII. A glyph costs atlas memory at every size,
    /// so the atlases hold what the game can show rather than whole scripts.</param>
    public FontSet(Log log, IEnumerable<string>? texts = null)
    {
        this.log = log;
        var codepoints = BuildCodepoints(texts ?? []);
        var needSystem = false;
        for (var w = 0; w < 2; w++)
        {
            faces[w] = DisplayFace.Read(bold: w == 1);
            var has = faces[w] is { } face ? FontCmap.Codepoints(face) : [];
            faceLetters[w] = [.. codepoints.Where(has.Contains)];
            systemLetters[w] = [.. codepoints.Where(c => !has.Contains(c))];
            needSystem |= systemLetters[w].Length > 0;
        }
        if (needSystem)
        {
            var (regular, bold) = Locate(log);
            files[0] = Read(regular, "regular");
            files[1] = Read(bold, "bold") ?? files[0];
            if (files[0] is not null && regular is not null)
            {
                RegularPath = regular;
                BoldPath = files[1] == files[0] ? regular : bold;
                paths[0] = RegularPath;
                paths[1] = BoldPath;
            }
            else if (faces[0] is not null)
            {
                log.Info($"No system font for the {systemLetters[0].Length} characters the game's face lacks; they show as \"?\".");
            }
        }
        for (var w = 0; w < 2; w++)
        {
            usable[w] = faces[w] is not null || files[w] is not null;
        }
        if (!usable[0])
        {
            log.Error("Neither the game's face nor a system font with Latin and Cyrillic glyphs could be read; using the built-in font.");
        }
    }

    public string? RegularPath { get; }
    public string? BoldPath { get; }

    public FontAtlas Pick(float size, bool bold)
    {
        var weight = bold && usable[1] ? 1 : 0;
        if (!usable[weight])
        {
            return BuiltIn();
        }
        var slot = AtlasSizes.Length - 1;
        for (var i = 0; i < AtlasSizes.Length; i++)
        {
            if (AtlasSizes[i] >= size)
            {
                slot = i;
                break;
            }
        }
        return atlases[weight, slot] ??= Load(weight, slot);
    }

    /// <summary>
    /// Lets go of the system font files once the first screen is up: an atlas of another size is
    /// rare after that, and reading the file again then costs a millisecond, not a megabyte and a half.
    /// </summary>
    public void ReleaseFiles()
    {
        Array.Clear(files);
        foreach (var p in ahead)
        {
            p?.Free();
        }
        Array.Clear(ahead);
    }

    /// <summary>
    /// Rasterises the first screen's atlases here, off the game thread, which then only makes
    /// their textures: made at the first text measure instead, they held up the first full frame.
    /// </summary>
    public void PrepareAhead()
    {
        foreach (var (w, slot) in FirstScreen)
        {
            if (usable[w])
            {
                ahead[w, slot] = Prepare(w, slot);
            }
        }
    }

    public void Dispose()
    {
        ReleaseFiles();
        foreach (var a in atlases)
        {
            if (a is { Owned: true })
            {
                Raylib.UnloadFont(a.Font);
            }
        }
        Array.Clear(atlases);
    }

    /// <summary>The font files to use: GEMFALL_FONT (and GEMFALL_FONT_BOLD) first, then the platform's own.</summary>
    private static (string? Regular, string? Bold) Locate(Log log)
    {
        var env = Environment.GetEnvironmentVariable("GEMFALL_FONT");
        if (!string.IsNullOrWhiteSpace(env))
        {
            if (Usable(env))
            {
                var envBold = Environment.GetEnvironmentVariable("GEMFALL_FONT_BOLD");
                return (env, Usable(envBold) ? envBold : env);
            }
            log.Error($"GEMFALL_FONT names {env}, which is not a readable .ttf or .otf file; looking for a system font.");
        }
        if (OperatingSystem.IsWindows())
        {
            var dir = Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.Windows), "Fonts");
            return FirstPair(
                (Path.Combine(dir, "segoeui.ttf"), Path.Combine(dir, "segoeuib.ttf")),
                (Path.Combine(dir, "arial.ttf"), Path.Combine(dir, "arialbd.ttf")));
        }
        if (OperatingSystem.IsMacOS())
        {
            return FirstPair(
                ("/System/Library/Fonts/Supplemental/Arial.ttf", "/System/Library/Fonts/Supplemental/Arial Bold.ttf"),
                ("/Library/Fonts/Arial Unicode.ttf", "/Library/Fonts/Arial Unicode.ttf"),
                ("/System/Library/Fonts/Supplemental/Arial Unicode.ttf", "/System/Library/Fonts/Supplemental/Arial Unicode.ttf"));
        }
        // A well-known sans with Cyrillic letters first: the screens were laid out with these
        // metrics, and asking the font configuration costs two processes (and their pipes) at start.
        var known = FirstPair(
            ("/usr/share/fonts/truetype/dejavu/DejaVuSans.ttf", "/usr/share/fonts/truetype/dejavu/DejaVuSans-Bold.ttf"),
            ("/usr/share/fonts/TTF/DejaVuSans.ttf", "/usr/share/fonts/TTF/DejaVuSans-Bold.ttf"),
            ("/usr/share/fonts/dejavu-sans-fonts/DejaVuSans.ttf", "/usr/share/fonts/dejavu-sans-fonts/DejaVuSans-Bold.ttf"),
            ("/usr/share/fonts/dejavu/DejaVuSans.ttf", "/usr/share/fonts/dejavu/DejaVuSans-Bold.ttf"),
            ("/usr/share/fonts/truetype/liberation/LiberationSans-Regular.ttf", "/usr/share/fonts/truetype/liberation/LiberationSans-Bold.ttf"),
            ("/usr/share/fonts/liberation-sans/LiberationSans-Regular.ttf", "/usr/share/fonts/liberation-sans/LiberationSans-Bold.ttf"),
            ("/usr/share/fonts/truetype/noto/NotoSans-Regular.ttf", "/usr/share/fonts/truetype/noto/NotoSans-Bold.ttf"),
            ("/usr/share/fonts/google-noto/NotoSans-Regular.ttf", "/usr/share/fonts/google-noto/NotoSans-Bold.ttf"),
            ("/usr/share/fonts/noto/NotoSans-Regular.ttf", "/usr/share/fonts/noto/NotoSans-Bold.ttf"));
        if (known.Item1 is not null)
        {
            return known;
        }
        // Both lookups share one time limit: start-up waits for the fonts.
        var clock = Stopwatch.StartNew();
        var regular = FcMatch("sans-serif:lang=ru", FcMatchLimit);
        if (regular is null)
        {
            return (null, null);
        }
        var bold = FcMatch("sans-serif:bold:lang=ru", FcMatchLimit - clock.Elapsed);
        return (regular, bold ?? regular);
    }

    private static (string?, string?) FirstPair(params (string Regular, string Bold)[] pairs)
    {
        foreach (var (r, b) in pairs)
        {
            if (Usable(r))
            {
                return (r, Usable(b) ? b : r);
            }
        }
        return (null, null);
    }

    /// <summary>Raylib reads TrueType and OpenType files, not collections.</summary>
    private static bool Usable(string? path) =>
        !string.IsNullOrWhiteSpace(path)
        && File.Exists(path)
        && Path.GetExtension(path).ToLowerInvariant() is ".ttf" or ".otf";

    private static string? FcMatch(string pattern, TimeSpan limit)
    {
        if (limit <= TimeSpan.Zero)
        {
            return null;
        }
        try
        {
            var psi = new ProcessStartInfo("fc-match")
            {
                RedirectStandardOutput = true,
                RedirectStandardError = true,
                UseShellExecute = false,
            };
            psi.ArgumentList.Add("-f");
            psi.ArgumentList.Add("%{file}");
            psi.ArgumentList.Add(pattern);
            using var p = Process.Start(psi);
            if (p is null)
            {
                return null;
            }
            // Both pipes are read as the child writes, so a chatty child never blocks on a full
            // pipe, and the limit holds however slowly it answers.
            p.ErrorDataReceived += static (_, _) => { };
            p.BeginErrorReadLine();
            var output = p.StandardOutput.ReadToEndAsync();
            if (!p.WaitForExit(limit) || !output.Wait(TimeSpan.FromMilliseconds(200)))
            {
                try
                {
                    p.Kill(entireProcessTree: true);
                }
                catch (InvalidOperationException)
                {
                    // It ended on its own meanwhile.
                }
                return null;
            }
            var file = output.Result.Trim();
            return Usable(file) ? file : null;
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException or IOException)
        {
            return null;
        }
    }

    private byte[]? Read(string? path, string weight)
    {
        if (path is null)
        {
            return null;
        }
        try
        {
            return File.ReadAllBytes(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            log.Error($"Could not read the {weight} font {path}: {e.Message}");
            return null;
        }
    }

    private unsafe FontAtlas Load(int weight, int slot)
    {
        var size = AtlasSizes[slot];
        var prepared = ahead[weight, slot] ?? Prepare(weight, slot);
        ahead[weight, slot] = null;
        if (prepared?.Upload() is not { } loaded)
        {
            log.Error($"The {(weight == 1 ? "bold" : "regular")} font could not be rasterised at {size} px; using the built-in font.");
            usable[weight] = false;
            return BuiltIn();
        }
        return new FontAtlas(loaded, true, 0f);
    }

    private Prepared? Prepare(int weight, int slot)
    {
        var size = AtlasSizes[slot];
        var system = systemLetters[weight].Length > 0 && paths[weight] is not null
            ? files[weight] ??= Read(paths[weight], weight == 1 ? "bold" : "regular")
            : null;
        // Without the game's face (a damaged build), the system font draws every letter.
        return faces[weight] is { } face
            ? Rasterise((face, faceLetters[weight]), (system, systemLetters[weight]), size)
            : Rasterise((system, [.. faceLetters[weight], .. systemLetters[weight]]), (null, []), size);
    }

    /// <summary>Empty pixels round each glyph, so that filtering never blends in a neighbour.</summary>
    private const int GlyphPadding = 2;

    /// <summary>A side every graphics card takes; the largest atlas here is far smaller.</summary>
    private const int MaxAtlasSide = 4096;

    /// <summary>
    /// Renders the glyphs and packs them, tallest first, in shelves on an atlas only as large as
    /// they need (the way texture pages are packed). Raylib's own atlas is a power of two on both sides with wide padding: twice the
    /// memory for the same letters. Needs no window: the texture is made by <see cref="Prepared.Upload"/>.
    /// </summary>
    private static unsafe Prepared? Rasterise((byte[]? Data, int[] Letters) first, (byte[]? Data, int[] Letters) second, int size)
    {
        var a = LoadGlyphs(first.Data, first.Letters, size);
        var b = LoadGlyphs(second.Data, second.Letters, size);
        var count = a.Count + b.Count;
        if (a.Glyphs == null || count == 0)
        {
            FreeGlyphs(a);
            FreeGlyphs(b);
            return null;
        }
        // One atlas for both sources: the glyph records are moved into one block, their images with them.
        var glyphs = (GlyphInfo*)Raylib.MemAlloc((uint)(count * sizeof(GlyphInfo)));
        new Span<GlyphInfo>(a.Glyphs, a.Count).CopyTo(new Span<GlyphInfo>(glyphs, count));
        if (b.Count > 0)
        {
            new Span<GlyphInfo>(b.Glyphs, b.Count).CopyTo(new Span<GlyphInfo>(glyphs + a.Count, b.Count));
        }
        Raylib.MemFree(a.Glyphs);
        if (b.Glyphs != null)
        {
            Raylib.MemFree(b.Glyphs);
        }
        var sizes = new (int Width, int Height)[count];
        for (var i = 0; i < count; i++)
        {
            sizes[i] = (glyphs[i].Image.Width, glyphs[i].Image.Height);
        }
        var (slots, sheets) = TexturePages.Pack(sizes, GlyphPadding, 1, MaxAtlasSide);
        if (sheets.Count != 1)
        {
            Raylib.UnloadFontData(glyphs, count);
            return null;
        }
        var (width, height) = (sheets[0].Width, Math.Max(1, sheets[0].Height));
        var recs = (Rectangle*)Raylib.MemAlloc((uint)(count * sizeof(Rectangle)));
        for (var i = 0; i < count; i++)
        {
            recs[i] = new Rectangle(slots[i].X, slots[i].Y, sizes[i].Width, sizes[i].Height);
        }
        // Grey and alpha: white everywhere, the glyph's coverage in alpha, so tinting and
        // filtering keep the edges the text's own colour.
        var pixels = new byte[width * height * 2];
        for (var p = 0; p < pixels.Length; p += 2)
        {
            pixels[p] = 255;
        }
        for (var i = 0; i < count; i++)
        {
            var image = glyphs[i].Image;
            if (image.Data == null || image.Format != PixelFormat.UncompressedGrayscale)
            {
                continue;
            }
            var source = (byte*)image.Data;
            var (rx, ry) = ((int)recs[i].X, (int)recs[i].Y);
            for (var row = 0; row < image.Height; row++)
            {
                for (var col = 0; col < image.Width; col++)
                {
                    pixels[((((ry + row) * width) + rx + col) * 2) + 1] = source[(row * image.Width) + col];
                }
            }
        }
        for (var i = 0; i < count; i++)
        {
            // Drawing reads only the atlas.
            Raylib.UnloadImage(glyphs[i].Image);
            glyphs[i].Image = default;
        }
        return new Prepared(glyphs, recs, count, pixels, width, height, size);
    }

    /// <summary>A rasterised atlas: its glyph records and pixels, before its texture is made.</summary>
    private sealed unsafe class Prepared(GlyphInfo* glyphs, Rectangle* recs, int count, byte[] pixels, int width, int height, int size)
    {
        private bool taken;

        /// <summary>Makes the texture, on the thread that owns the window; the font then owns the records.</summary>
        public Font? Upload()
        {
            taken = true;
            Texture2D texture;
            fixed (byte* p = pixels)
            {
                texture = Raylib.LoadTextureFromImage(new Image
                {
                    Data = p,
                    Width = width,
                    Height = height,
                    Mipmaps = 1,
                    Format = PixelFormat.UncompressedGrayAlpha,
                });
            }
            if (texture.Id == 0)
            {
                Raylib.MemFree(recs);
                Raylib.MemFree(glyphs);
                return null;
            }
            // No mipmaps: the atlas picked is never more than twice the drawn size, which bilinear
            // filtering handles, and generating them for a large atlas costs the first frame dearly.
            Raylib.SetTextureFilter(texture, TextureFilter.Bilinear);
            return new Font
            {
                BaseSize = size,
                GlyphCount = count,
                GlyphPadding = GlyphPadding,
                Texture = texture,
                Recs = recs,
                Glyphs = glyphs,
            };
        }

        /// <summary>Lets go of an atlas that was never needed.</summary>
        public void Free()
        {
            if (!taken)
            {
                taken = true;
                Raylib.MemFree(recs);
                Raylib.MemFree(glyphs);
            }
        }
    }

    private readonly unsafe struct Loaded(GlyphInfo* glyphs, int count)
    {
        public GlyphInfo* Glyphs { get; } = glyphs;
        public int Count { get; } = glyphs == null ? 0 : count;
    }

    private static unsafe Loaded LoadGlyphs(byte[]? data, int[] letters, int size)
    {
        if (data is null || letters.Length == 0)
        {
            return default;
        }
        fixed (byte* file = data)
        fixed (int* cps = letters)
        {
            return new Loaded(Raylib.LoadFontData(file, data.Length, size, cps, letters.Length, FontType.Default), letters.Length);
        }
    }

    private static unsafe void FreeGlyphs(Loaded l)
    {
        if (l.Glyphs != null)
        {
            Raylib.UnloadFontData(l.Glyphs, l.Count);
        }
    }

    private FontAtlas BuiltIn()
    {
        if (builtIn is null)
        {
            var font = Raylib.GetFontDefault();
            // A pixel font: blown up many times, bilinear filtering only blurs it.
            Raylib.SetTextureFilter(font.Texture, TextureFilter.Point);
            builtIn = new FontAtlas(font, false, 1f / font.BaseSize);
        }
        return builtIn;
    }

    private static int[] BuildCodepoints(IEnumerable<string> texts)
    {
        var set = new SortedSet<int>();
        for (var c = 0x20; c <= 0x7E; c++)
        {
            set.Add(c);
        }
        // Stars, bullets, dashes, ellipsis, quotes, arrows, hearts, ticks and the currencies the texts use.
        set.UnionWith([0x2605, 0x2606, 0x2022, 0x2013, 0x2014, 0x2026, 0x2018, 0x2019, 0x201C, 0x201D, 0x201E,
            0x2116, 0x2190, 0x2191, 0x2192, 0x2193, 0x2665, 0x2713, 0x25B6, 0x20AC, 0x20BD, 0x221E]);
        foreach (var text in texts)
        {
            foreach (var rune in text.EnumerateRunes())
            {
                if (rune.Value >= 0x20 && !Rune.IsControl(rune))
                {
                    set.Add(rune.Value);
                }
            }
        }
        return [.. set];
    }
}
