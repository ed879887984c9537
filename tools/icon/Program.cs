using ArtPreview;
using Gemfall.Game;

// Writes the game's icon for the packages into the folder given:
//   gemfall.png                  256 pixels, beside the game in every package
//   gemfall.ico                  Windows: PNG entries, which every Windows since Vista reads
//   gemfall.icns                 macOS: PNG entries, which every macOS since 10.7 reads
//   hicolor/NxN/apps/gemfall.png the Linux desktop's icon theme, in its usual sizes
if (args.Length != 1)
{
    Console.Error.WriteLine("usage: icon OUTDIR");
    return 2;
}
var outDir = Directory.CreateDirectory(args[0]).FullName;
var pngs = new Dictionary<int, byte[]>();
byte[] Picture(int size)
{
    if (!pngs.TryGetValue(size, out var png))
    {
        var image = AppIcon.Make(size);
        var file = Path.Combine(outDir, $"gemfall-{size}.png");
        Png.Write(file, image.Width, image.Height, image.Rgba);
        png = File.ReadAllBytes(file);
        File.Delete(file);
        pngs[size] = png;
    }
    return png;
}

File.WriteAllBytes(Path.Combine(outDir, "gemfall.png"), Picture(256));

foreach (var size in (int[])[16, 24, 32, 48, 64, 128, 256, 512])
{
    var dir = Directory.CreateDirectory(Path.Combine(outDir, "hicolor", $"{size}x{size}", "apps")).FullName;
    File.WriteAllBytes(Path.Combine(dir, "gemfall.png"), Picture(size));
}

int[] icoSizes = [256, 64, 48, 32, 16];
using (var ico = new BinaryWriter(File.Create(Path.Combine(outDir, "gemfall.ico"))))
{
    ico.Write((ushort)0);
    ico.Write((ushort)1);
    ico.Write((ushort)icoSizes.Length);
    var offset = 6 + (16 * icoSizes.Length);
    foreach (var size in icoSizes)
    {
        // A size of 256 is written as 0: the field is one byte.
        ico.Write((byte)(size % 256));
        ico.Write((byte)(size % 256));
        ico.Write((byte)0);
        ico.Write((byte)0);
        ico.Write((ushort)1);
        ico.Write((ushort)32);
        ico.Write(Picture(size).Length);
        ico.Write(offset);
        offset += Picture(size).Length;
    }
    foreach (var size in icoSizes)
    {
        ico.Write(Picture(size));
    }
}

// Each entry is a type code and a big-endian length (of the entry, header included); the
// "@2x" codes carry twice the pixels for the same size on the screen.
(string Type, int Size)[] icnsEntries =
[
    ("icp4", 16), ("ic11", 32), ("icp5", 32), ("ic12", 64), ("ic07", 128),
    ("ic13", 256), ("ic08", 256), ("ic14", 512), ("ic09", 512), ("ic10", 1024),
];
using (var icns = new BinaryWriter(File.Create(Path.Combine(outDir, "gemfall.icns"))))
{
    void BigEndian(int value) => icns.Write(System.Buffers.Binary.BinaryPrimitives.ReverseEndianness(value));
    icns.Write("icns"u8);
    BigEndian(8 + icnsEntries.Sum(e => 8 + Picture(e.Size).Length));
    foreach (var (type, size) in icnsEntries)
    {
        icns.Write(System.Text.Encoding.ASCII.GetBytes(type));
        BigEndian(8 + Picture(size).Length);
        icns.Write(Picture(size));
    }
}
Console.WriteLine($"icon: {outDir}/gemfall.png, gemfall.ico, gemfall.icns and hicolor/");
return 0;
