/*
 * Builds the game's art, reports how long that took, and writes pictures for checking it by eye.
 * Every sprite goes to its own PNG, followed by a contact sheet, a board at two sizes, a panel and
 * a map. The scenes are painted from back to front on a Canvas, with positions in fixed numbers
 * rather than taken from the game's layout. Board, Hud and Panel use units of a 1080-wide screen,
 * multiplied by k.
 */
using System.Diagnostics;
using System.Numerics;
using ArtPreview;
using Gemfall.Game;
using Gemfall.Platform;

// The default climbs five levels from the usual bin/configuration/framework folder, to an out/art
// beside tools.
var outDir = args.Length > 0 ? args[0] : Path.Combine(AppContext.BaseDirectory, "../../../../../out/art");
// Creates outDir as well, being its parent; the later writes do not create folders.
Directory.CreateDirectory(Path.Combine(outDir, "sprites"));

// Processor time adds up over all threads, so a figure well above the elapsed time means the work
// ran on several cores.
var cpu = Process.GetCurrentProcess().TotalProcessorTime;
var watch = Stopwatch.StartNew();
// Nothing before this uses GameArt, so the time includes its first-use costs.
GameArt.Build();
var cold = watch.Elapsed;
cpu = Process.GetCurrentProcess().TotalProcessorTime - cpu;
Console.WriteLine($"GameArt.Build: {cold.TotalMilliseconds:F0} ms cold (inside: {GameArt.BuildTime.TotalMilliseconds:F0} ms), {GameArt.Names.Count} sprites, {Environment.ProcessorCount} cores, GCs {GC.CollectionCount(0)}/{GC.CollectionCount(1)}/{GC.CollectionCount(2)}, {GC.GetTotalAllocatedBytes() >> 20} MB allocated, {cpu.TotalMilliseconds:F0} ms of processor time");

foreach (var name in GameArt.Names)
{
    var s = GameArt.Get(name);
    // Writes the sprite's whole image, not just its Source rectangle.
    Png.Write(Path.Combine(outDir, "sprites", name + ".png"), s.Image.Width, s.Image.Height, s.Image.Rgba);
}

Sheet(Path.Combine(outDir, "sheet.png"));
Board(Path.Combine(outDir, "board_540.png"), 540, 960);
Board(Path.Combine(outDir, "board_1080.png"), 1080, 1920);
Panel(Path.Combine(outDir, "panel_540.png"), 540, 960);
MapMock(Path.Combine(outDir, "map_540.png"));
Console.WriteLine($"written to {Path.GetFullPath(outDir)}");

static void Sheet(string path)
{
    const int cell = 180;
    var names = GameArt.Names.Where(n => n != "background").ToArray();
    var cols = 8;
    // Rounds up, so a part-filled last row gets its space: 17 names give 3 rows.
    var rows = (names.Length + cols - 1) / cols;
    var c = new Canvas(cols * cell, rows * cell);
    c.Fill(new Vector4(0.2f, 0.22f, 0.3f, 1f));
    for (var i = 0; i < names.Length; i++)
    {
        var s = GameArt.Get(names[i]);
        // Fits the longer side to 160, leaving 10 clear on each side of the cell. A 200 by 100
        // image gets 0.8 and becomes 160 by 80.
        var scale = MathF.Min(160f / s.Image.Width, 160f / s.Image.Height);
        var x = (i % cols * cell) + (cell / 2f);
        var y = (i / cols * cell) + (cell / 2f);
        // Checker behind each so clear parts show.
        if (s.Border > 0f)
        {
            var w = s.Image.Width * scale;
            var h = s.Image.Height * scale;
            // Sliced takes the left and top edges where Draw takes the centre, hence the
            // subtraction. The width is 160 whatever the sprite's shape, so the stretching shows.
            c.Sliced(s, x - 80, y - (h / 2f), 160, h, scale);
        }
        else
        {
            c.Draw(s, x, y, s.Image.Width * scale, s.Image.Height * scale);
        }
    }
    c.Save(path);
}

static void Board(string path, int w, int h)
{
    var c = new Canvas(w, h);
    c.Fill(new Vector4(0, 0, 0, 1));
    c.Draw(GameArt.Get("background"), w / 2f, h / 2f, w, h);
    var k = w / 1080f;
    const int n = 7;
    // At a width of 540 a cell is 70 pixels, the board 490, and the margin on each side 25.
    var cellPx = 140f * k;
    var left = (w - (n * cellPx)) / 2f;
    var top = h * 0.30f;
    // The fixed seed gives both board sizes the same gems, as long as the draws per cell keep
    // their number and order.
    var rng = new Random(5);
    var colours = GameArt.Colours;
    for (var r = 0; r < n; r++)
    {
        for (var col = 0; col < n; col++)
        {
            // r counts rows from the bottom, as the board does.
            var row = n - 1 - r;
            var (name, turn) = CellFor(col, row, n);
            var cx = left + ((col + 0.5f) * cellPx);
            var cy = top + ((r + 0.5f) * cellPx);
            c.Draw(GameArt.Get(name), cx, cy, cellPx, cellPx, turn);
        }
    }
    for (var r = 0; r < n; r++)
    {
        for (var col = 0; col < n; col++)
        {
            var cx = left + ((col + 0.5f) * cellPx);
            var cy = top + ((r + 0.5f) * cellPx);
            var gem = GameArt.Gem(colours[rng.Next(colours.Count)], rng.Next(2) == 0);
            // In this pass r counts from the top. The selected gem is half faded and gets the
            // border drawn over it.
            var selected = r == 3 && col == 2;
            c.Draw(gem, cx, cy, cellPx, cellPx, 0, selected ? 0.5f : 1f);
            if (selected)
            {
                c.Draw(GameArt.Get("border"), cx, cy, cellPx, cellPx);
            }
            // Scatters items over five cells: the running index r * 7 + col matches at 4, 15, 26,
            // 37 and 48.
            if ((r * 7 + col) % 11 == 4)
            {
                c.Draw(GameArt.Get("collectItem"), cx, cy, cellPx, cellPx);
            }
        }
    }
    // The board is square, so its width also serves Hud as its height.
    Hud(c, k, top, left, n * cellPx);
    c.Save(path);
}

static (string Name, int Turn) CellFor(int c, int r, int n)
{
    // Columns and rows from 0; the top row is r = n - 1. Turns are counter-clockwise quarters.
    bool l = c == 0, rt = c == n - 1, b = r == 0, t = r == n - 1;
    // Corners come before edges, because a corner cell also meets both edge tests. The art is
    // drawn for the top left and the top, and going round counter-clockwise adds one turn per
    // side.
    if (t && l) { return ("cornerCell", 0); }
    if (t && rt) { return ("cornerCell", -1); }
    if (b && l) { return ("cornerCell", 1); }
    if (b && rt) { return ("cornerCell", 2); }
    if (t) { return ("edgeCell", 0); }
    if (b) { return ("edgeCell", 2); }
    if (l) { return ("edgeCell", 1); }
    if (rt) { return ("edgeCell", -1); }
    return ("centerCell", 0);
}

static void Hud(Canvas c, float k, float boardTop, float boardLeft, float boardW)
{
    // Lets Has skip groups of sprites that the art does not contain. Only one name is tested per
    // group, so the others in it must exist along with it.
    var names = new HashSet<string>(GameArt.Names);
    bool Has(string n) => names.Contains(n);
    if (Has("button_round"))
    {
        foreach (var (x, icon) in new[] { (90f, "arrow_back"), (990f, "restart"), (540f, "pause") })
        {
            c.Draw(GameArt.Get("button_round"), x * k, 100 * k, 130 * k, 130 * k);
            if (Has(icon)) { c.Draw(GameArt.Get(icon), x * k, 96 * k, 80 * k, 80 * k); }
        }
    }
    if (Has("card"))
    {
        c.Sliced(GameArt.Get("card"), 40 * k, 190 * k, 1000 * k, 330 * k, k);
        // The smaller scale shrinks the pill's borders to suit a height of 56, as 0.58 * 96 is
        // about 56 and the pills below are 96 high.
        c.Sliced(GameArt.Get("pill"), 150 * k, 300 * k, 780 * k, 56 * k, 0.58f * k);
        // Sits inside the pill with a gap of 6 on the left and 5 above and below, filled to about
        // two thirds.
        c.Sliced(GameArt.Get("bar_fill"), 156 * k, 305 * k, 500 * k, 46 * k, k);
        if (Has("star_full"))
        {
            c.Draw(GameArt.Get("star_full"), 380 * k, 270 * k, 90 * k, 90 * k);
            c.Draw(GameArt.Get("star_full"), 540 * k, 250 * k, 110 * k, 110 * k);
            c.Draw(GameArt.Get("star_empty"), 700 * k, 270 * k, 90 * k, 90 * k);
        }
        if (Has("pill"))
        {
            c.Sliced(GameArt.Get("pill"), 90 * k, 390 * k, 380 * k, 96 * k, k);
            c.Sliced(GameArt.Get("pill"), 610 * k, 390 * k, 380 * k, 96 * k, k);
            c.Draw(GameArt.Get("goal_collect"), 140 * k, 438 * k, 110 * k, 110 * k);
            c.Draw(GameArt.Get("moves"), 660 * k, 438 * k, 110 * k, 110 * k);
        }
    }
    // The spell row is centred 130 units below the board's bottom edge.
    var y = boardTop + boardW + (130 * k);
    if (Has("button_round"))
    {
        var spells = new[] { "hammer", "prism", "shape_round", "shape_square" };
        for (var i = 0; i < 4; i++)
        {
            // Centres at 180, 420, 660 and 900, which is symmetric on 1080.
            var x = (180 + (i * 240)) * k;
            c.Draw(GameArt.Get("button_round"), x, y, 170 * k, 170 * k);
            c.Draw(GameArt.Get(spells[i]), x, y - (4 * k), 110 * k, 110 * k);
            c.Draw(GameArt.Get("badge"), x + (62 * k), y + (58 * k), 64 * k, 64 * k);
        }
    }
}


static void Panel(string path, int w, int h)
{
    var c = new Canvas(w, h);
    c.Fill(new Vector4(0, 0, 0, 1));
    var k = w / 1080f;
    c.Draw(GameArt.Get("background"), w / 2f, h / 2f, w, h);
    // The white sprite tinted dark blue at 0.55 dims the background. It must come after the
    // background and before the card, or the card would be dimmed too.
    c.Draw(GameArt.Get("white"), w / 2f, h / 2f, w, h, 0, 0.55f, new Vector4(0.02f, 0.03f, 0.1f, 1f));
    c.Sliced(GameArt.Get("card"), 90 * k, 420 * k, 900 * k, 1000 * k, k);
    c.Draw(GameArt.Get("button_round"), 930 * k, 470 * k, 110 * k, 110 * k);
    c.Draw(GameArt.Get("close"), 930 * k, 466 * k, 64 * k, 64 * k);
    c.Draw(GameArt.Get("star_full"), 330 * k, 700 * k, 190 * k, 190 * k);
    c.Draw(GameArt.Get("star_full"), 540 * k, 650 * k, 240 * k, 240 * k);
    c.Draw(GameArt.Get("star_empty"), 750 * k, 700 * k, 190 * k, 190 * k);
    c.Sliced(GameArt.Get("pill"), 300 * k, 860 * k, 480 * k, 100 * k, k);
    c.Draw(GameArt.Get("score"), 350 * k, 910 * k, 120 * k, 120 * k);
    c.Sliced(GameArt.Get("pill"), 300 * k, 990 * k, 480 * k, 100 * k, k);
    c.Draw(GameArt.Get("crystal"), 350 * k, 1040 * k, 120 * k, 120 * k);
    c.Sliced(GameArt.Get("button_gold"), 200 * k, 1140 * k, 680 * k, 140 * k, k);
    c.Sliced(GameArt.Get("button_plain"), 290 * k, 1290 * k, 500 * k, 110 * k, k);
    for (var i = 0; i < 3; i++)
    {
        var bx = (200 + (i * 340)) * k;
        c.Draw(GameArt.Get("level_badge"), bx, 230 * k, 220 * k, 220 * k);
        for (var j = 0; j < 3; j++)
        {
            // Full stars go 2, 1, 0 over the three badges, and the last badge also gets the lock.
            c.Draw(GameArt.Get(j < 2 - i ? "star_full" : "star_empty"), bx + ((j - 1) * 56 * k), 330 * k, 56 * k, 56 * k);
        }
        if (i == 2)
        {
            c.Draw(GameArt.Get("lock"), bx, 230 * k, 110 * k, 110 * k);
        }
    }
    var icons = new[] { "heart", "clock", "moves", "lock", "goal_collect", "hammer", "prism", "settings", "shop" };
    for (var i = 0; i < icons.Length; i++)
    {
        // Nine icons 115 apart, with centres from 80 to 1000.
        c.Draw(GameArt.Get(icons[i]), (80 + (i * 115)) * k, 1600 * k, 100 * k, 100 * k);
    }
    c.Save(path);
}

static void MapMock(string path)
{
    // Two copies of the repeating map, scrolled so the join sits mid-screen.
    const int w = 540;
    const int h = 960;
    var c = new Canvas(w, h);
    c.Fill(new Vector4(0, 0, 0, 1));
    var tile = GameArt.Get("map_tile");
    // Centred on y = 0 and y = h, the copies show the lower half of one and the upper half of the
    // other, joining at 480.
    c.Draw(tile, w / 2f, 0f, w, h);
    c.Draw(tile, w / 2f, h, w, h);
    for (var i = 0; i < 6; i++)
    {
        // Badges climb from y = 880 to 130 in steps of 150.
        var y = h - 80f - (i * 150f);
        // The trail's centre, as the map picture draws it.
        var v = (y + (h / 2f)) / w;
        // The upper copy starts at -h / 2, so v is the distance below that point in canvas widths.
        // One tile height is a full turn: at the join, y = 480, turn is exactly 2π and the curve
        // repeats without a jump.
        var turn = 2f * MathF.PI * v / (h / (float)w);
        // The two waves add up to at most 0.30, so the badge centres stay between 108 and 432.
        var x = (0.5f + (0.24f * MathF.Sin(turn)) + (0.06f * MathF.Sin((2f * turn) + 1f))) * w;
        c.Draw(GameArt.Get("level_badge"), x, y, 120, 120);
        for (var j = 0; j < 3; j++)
        {
            // Full stars go 3, 2, 1, 0, 3, 2 from the bottom badge up.
            c.Draw(GameArt.Get(j < 3 - (i % 4) ? "star_full" : "star_empty"), x + ((j - 1) * 30), y + 52, 30, 30);
        }
        if (i >= 4)
        {
            c.Draw(GameArt.Get("lock"), x, y, 60, 60);
        }
    }
    // The scale fits the pill's borders to a height of 64, as 0.66 * 96 is about 63.
    c.Sliced(GameArt.Get("pill"), 20, 20, 200, 64, 0.66f);
    c.Draw(GameArt.Get("crystal"), 48, 52, 60, 60);
    c.Sliced(GameArt.Get("pill"), 240, 20, 160, 64, 0.66f);
    c.Draw(GameArt.Get("heart"), 268, 52, 58, 58);
    c.Draw(GameArt.Get("button_round"), 480, 52, 72, 72);
    c.Draw(GameArt.Get("settings"), 480, 50, 44, 44);
    c.Save(path);
}
