using ArtPreview;
using Gemfall.Game;

// Writes the game's icon for the packages: gemfall.png (256 pixels) and gemfall.ico (PNG
// entries, which every Windows since Vista reads) into the folder given.
if (args.Length != 1)
{
    Console.Error.WriteLine("usage: icon OUTDIR");
    return 2;
}
var outDir = Directory.CreateDirectory(args[0]).FullName;
int[] sizes = [256, 64, 48, 32, 16];
var pngs = new List<byte[]>();
foreach (var size in sizes)
{
    var image = AppIcon.Make(size);
    var file = Path.Combine(outDir, $"gemfall-{size}.png");
    Png.Write(file, image.Width, image.Height, image.Rgba);
    pngs.Add(File.ReadAllBytes(file));
    File.Delete(file);
}
File.WriteAllBytes(Path.Combine(outDir, "gemfall.png"), pngs[0]);

using (var ico = new BinaryWriter(File.Create(Path.Combine(outDir, "gemfall.ico"))))
{
    ico.Write((ushort)0);
    ico.Write((ushort)1);
    ico.Write((ushort)sizes.Length);
    var offset = 6 + (16 * sizes.Length);
    for (var i = 0; i < sizes.Length; i++)
    {
        // A size of 256 is written as 0: the field is one byte.
        ico.Write((byte)(sizes[i] % 256));
        ico.Write((byte)(sizes[i] % 256));
        ico.Write((byte)0);
        ico.Write((byte)0);
        ico.Write((ushort)1);
        ico.Write((ushort)32);
        ico.Write(pngs[i].Length);
        ico.Write(offset);
        offset += pngs[i].Length;
    }
    foreach (var png in pngs)
    {
        ico.Write(png);
    }
}
Console.WriteLine($"icon: {outDir}/gemfall.png, {outDir}/gemfall.ico");
return 0;
