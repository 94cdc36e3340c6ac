/*
 * Draws the sample sprites pixel by pixel and computes the two sounds from formulas, so the same
 * code gives the same pictures and waves. Each image is a Canvas, an RGBA buffer that Set, Frame
 * and Disc paint in call order before Save encodes it as PNG. Wav samples a function of the sample
 * index into a file. Paths are relative to the working directory.
 */
#:project ../src/Tova.Engine/Tova.Engine.csproj
// Writes the images and sounds of samples/content. Run from the repository root:
//   dotnet run samples/make-sample-media.cs
// The output is committed; run this again only to change the sample media.

using Tova.Engine.Bundles;

var root = Path.Combine("samples", "content");

// atlases/common/sheet.png: a nine-slice panel (0,0 32x32), a button (32,0 24x12), an icon (32,16 8x8).
var sheet = new Canvas(64, 32);
sheet.Frame(0, 0, 32, 32, border: 6, edge: (60, 70, 110, 255), fill: (220, 225, 240, 255));
sheet.Frame(32, 0, 24, 12, border: 2, edge: (30, 90, 40, 255), fill: (90, 190, 100, 255));
// Centre (36,20) and radius 4 fill exactly the icon's 8x8 cell at (32,16).
sheet.Disc(36, 20, 4, (250, 200, 40, 255));
sheet.Save(Path.Combine(root, "atlases", "common", "sheet.png"));

// atlases/items: one image per sprite, packed by the content builder.
var coin = new Canvas(12, 12);
coin.Disc(6, 6, 6, (240, 190, 30, 255));
coin.Disc(6, 6, 3, (255, 230, 120, 255));
coin.Save(Path.Combine(root, "atlases", "items", "coin.png"));
var gem = new Canvas(10, 14);
for (var y = 0; y < 14; y++)
    for (var x = 0; x < 10; x++)
        if (Math.Abs(x - 4.5) / 5 + Math.Abs(y - 6.5) / 7 <= 1)
            gem.Set(x, y, (40, 120 + y * 8, 230, 255));
gem.Save(Path.Combine(root, "atlases", "items", "gem.png"));

// atlases/items: the merge items, one per level, each larger and of another colour than the last.
(int, int, int)[] hues = [(120, 200, 90), (60, 170, 220), (170, 110, 230), (240, 150, 40), (230, 70, 90), (250, 215, 60)];
for (var level = 1; level <= hues.Length; level++)
{
    var (r, g, b) = hues[level - 1];
    var item = new Canvas(40, 40);
    // Runs from 11.6 at level 1 to 19.6 at level 6, just under half the canvas; a seventh hue
    // would need a larger canvas or a smaller step.
    var radius = 10 + level * 1.6;
    for (var y = 0; y < 40; y++)
        for (var x = 0; x < 40; x++)
        {
            // A rounded gem: a disc cut by a diamond, lit from the top left.
            double dx = x + 0.5 - 20, dy = y + 0.5 - 20;
            // Along the axes the disc sets the edge. On the diagonals it would allow a sum of
            // about 1.41 radii, so the 1.25 limit trims the corners.
            if (dx * dx + dy * dy > radius * radius || Math.Abs(dx) + Math.Abs(dy) > radius * 1.25)
                continue;
            // Brightness is 1.15 at the centre, up to about 1.46 at the top left and 0.84 at the
            // bottom right. The cap at 255 below keeps bright channels from wrapping when cast to
            // a byte.
            var light = 1.15 - (dx + dy) / (radius * 4);
            item.Set(x, y, ((int)Math.Min(255, r * light), (int)Math.Min(255, g * light), (int)Math.Min(255, b * light), 255));
        }
    // One dot for each level, 6 pixels apart and centred on x = 20: level 3 has them at 14, 20 and
    // 26.
    for (var k = 0; k < level; k++)
        item.Disc(20 - (level - 1) * 3 + k * 6, 20, 2, (255, 255, 255, 230));
    item.Save(Path.Combine(root, "atlases", "items", $"item{level}.png"));
}

// atlases/hero: the hero's parts, packed by the content builder; pivots in sprites.json.
var skin = (240, 200, 160, 255);
var head = new Canvas(14, 14);
head.Disc(7, 7, 7, skin);
head.Set(4, 6, (30, 30, 40, 255));
head.Set(9, 6, (30, 30, 40, 255));
for (var x = 5; x <= 8; x++)
    head.Set(x, 10, (170, 60, 60, 255));
head.Save(Path.Combine(root, "atlases", "hero", "head.png"));
var torso = new Canvas(14, 18);
torso.Frame(0, 0, 14, 18, border: 1, edge: (30, 50, 110, 255), fill: (60, 100, 210, 255));
torso.Frame(2, 12, 10, 2, border: 0, edge: (250, 200, 40, 255), fill: (250, 200, 40, 255));
torso.Save(Path.Combine(root, "atlases", "hero", "torso.png"));
var arm = new Canvas(5, 13);
arm.Frame(0, 0, 5, 10, border: 1, edge: (30, 50, 110, 255), fill: (80, 120, 220, 255));
arm.Frame(0, 10, 5, 3, border: 0, edge: skin, fill: skin);
arm.Save(Path.Combine(root, "atlases", "hero", "arm.png"));
var leg = new Canvas(6, 16);
leg.Frame(0, 0, 6, 13, border: 1, edge: (40, 40, 50, 255), fill: (90, 80, 70, 255));
leg.Frame(0, 13, 6, 3, border: 0, edge: (60, 30, 20, 255), fill: (60, 30, 20, 255));
leg.Save(Path.Combine(root, "atlases", "hero", "leg.png"));

// sounds: a looping melody and a short click, 22050 Hz mono 16-bit.
const int rate = 22050;
double[] notes = [523.25, 659.25, 783.99, 659.25];
Wav(Path.Combine(root, "sounds", "bgm.wav"), (int)(rate * 1.6), i =>
{
    var t = (double)i / rate;
    // Each note lasts 0.4 s, so four fill the 1.6 s file exactly: t = 0.9 picks index 2.
    var note = notes[(int)(t / 0.4) % notes.Length];
    var local = t % 0.4;
    // The last two factors ramp the volume over 0.025 s at each end of a note, so notes, and the
    // loop's seam, meet near silence without a crack.
    return 0.3 * Math.Sin(2 * Math.PI * note * t) * Math.Min(1, local * 40) * Math.Min(1, (0.4 - local) * 40);
});
// A twelfth of a second at 1800 Hz; the decay leaves about a thousandth of the volume at the end,
// so the cut is not heard.
Wav(Path.Combine(root, "sounds", "click.wav"), rate / 12, i =>
    0.6 * Math.Sin(2 * Math.PI * 1800 * i / rate) * Math.Exp(-i / (rate * 0.012)));

static void Wav(string path, int samples, Func<int, double> wave)
{
    using var w = new BinaryWriter(File.Create(path));
    w.Write("RIFF"u8);
    // The size of all that follows this field: 36 header bytes, then two bytes for each sample.
    w.Write(36 + samples * 2);
    w.Write("WAVEfmt "u8);
    w.Write(16);
    w.Write((short)1);
    w.Write((short)1);
    w.Write(rate);
    // Bytes per second, which must agree with one channel of 16 bits; a change of format has to
    // change these fields together.
    w.Write(rate * 2);
    w.Write((short)2);
    w.Write((short)16);
    w.Write("data"u8);
    w.Write(samples * 2);
    for (var i = 0; i < samples; i++)
        w.Write((short)Math.Round(Math.Clamp(wave(i), -1, 1) * short.MaxValue));
}

internal sealed class Canvas(int width, int height)
{
    private readonly byte[] _rgba = new byte[width * height * 4];

    public void Set(int x, int y, (int R, int G, int B, int A) c)
    {
        // Row by row, four bytes a pixel. Callers keep x and y inside the canvas. The colour
        // replaces what was there, alpha included, with no blending.
        var i = (y * width + x) * 4;
        (_rgba[i], _rgba[i + 1], _rgba[i + 2], _rgba[i + 3]) = ((byte)c.R, (byte)c.G, (byte)c.B, (byte)c.A);
    }

    public void Frame(int x0, int y0, int w, int h, int border, (int, int, int, int) edge, (int, int, int, int) fill)
    {
        // The border lies inside the w by h area, and a border of 0 leaves plain fill.
        for (var y = 0; y < h; y++)
            for (var x = 0; x < w; x++)
                Set(x0 + x, y0 + y, x < border || y < border || x >= w - border || y >= h - border ? edge : fill);
    }

    public void Disc(int cx, int cy, int r, (int, int, int, int) c)
    {
        // Tests pixel centres, so (cx, cy) is a corner between pixels and a disc of radius 6 at
        // (6,6) fits a 12-pixel canvas evenly. Looping over the canvas clips whatever lies
        // outside.
        for (var y = 0; y < height; y++)
            for (var x = 0; x < width; x++)
                if ((x + 0.5 - cx) * (x + 0.5 - cx) + (y + 0.5 - cy) * (y + 0.5 - cy) <= r * r)
                    Set(x, y, c);
    }

    public void Save(string path)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllBytes(path, PngEncoder.Encode(width, height, _rgba));
    }
}
