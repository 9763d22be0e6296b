// Draws the sample's textures and writes them as PNG files beside this file.
// Run from this folder with: dotnet run generate.cs
#:project ../../../tools/Imaging/Vellmark.Imaging.csproj
using System.IO.Compression;
using Vellmark.Imaging;

var folder = Directory.GetCurrentDirectory();
Write(Path.Combine(folder, "background.png"), 128, 256, Background);
Write(Path.Combine(folder, "star.png"), 32, 32, Star);
Write(Path.Combine(folder, "block.png"), 32, 32, Block);
Write(Path.Combine(folder, "player.png"), 64, 24, Player);
Console.WriteLine("Textures written to " + folder);

// A night-sky gradient with scattered stars; it tiles vertically so it can scroll.
static (byte R, byte G, byte B, byte A) Background(int x, int y, int w, int h)
{
    var t = Math.Abs((y / (double)h * 2) - 1);
    var r = (byte)(10 + (20 * t));
    var g = (byte)(12 + (24 * t));
    var b = (byte)(40 + (50 * t));
    var hash = (uint)((x * 73856093) ^ (y * 19349663));
    hash ^= hash >> 13;
    hash *= 0x5bd1e995;
    hash ^= hash >> 15;
    if (hash % 97 == 0)
    {
        var shine = (byte)(150 + (hash % 100));
        return (shine, shine, (byte)Math.Min(255, shine + 20), 255);
    }

    return (r, g, b, 255);
}

// A five-pointed golden star with a soft edge.
static (byte R, byte G, byte B, byte A) Star(int x, int y, int w, int h)
{
    var dx = x + 0.5 - (w / 2.0);
    var dy = y + 0.5 - (h / 2.0);
    var angle = Math.Atan2(dy, dx);
    var distance = Math.Sqrt((dx * dx) + (dy * dy));
    var spike = 0.5 + (0.5 * Math.Cos(5 * (angle + (Math.PI / 2))));
    var radius = (w / 2.0) * (0.45 + (0.5 * spike));
    var alpha = Math.Clamp((radius - distance) * 1.5, 0, 1);
    var glow = (byte)(200 + (55 * (1 - (distance / (w / 2.0)))).Clamp(0, 55));
    return (255, glow, 60, (byte)(alpha * 255));
}

// A red block with a light top edge and a dark bottom edge.
static (byte R, byte G, byte B, byte A) Block(int x, int y, int w, int h)
{
    var edge = Math.Min(Math.Min(x, y), Math.Min(w - 1 - x, h - 1 - y));
    if (edge < 2)
    {
        return y < h / 2 ? ((byte)255, (byte)140, (byte)140, (byte)255) : ((byte)120, (byte)20, (byte)30, (byte)255);
    }

    var shade = (byte)(200 - (y * 2));
    return (shade, 40, 50, 255);
}

// A rounded teal paddle with a bright stripe.
static (byte R, byte G, byte B, byte A) Player(int x, int y, int w, int h)
{
    var radius = h / 2.0;
    var cx = Math.Clamp(x + 0.5, radius, w - radius);
    var dx = x + 0.5 - cx;
    var dy = y + 0.5 - radius;
    var inside = Math.Clamp((radius - Math.Sqrt((dx * dx) + (dy * dy))) * 2, 0, 1);
    var stripe = Math.Abs(dy) < 2;
    return stripe ? ((byte)220, (byte)255, (byte)250, (byte)(inside * 255)) : ((byte)40, (byte)190, (byte)170, (byte)(inside * 255));
}

static void Write(string path, int width, int height, Func<int, int, int, int, (byte R, byte G, byte B, byte A)> pixel) =>
    File.WriteAllBytes(path, PngWriter.Rgba(width, height, (x, y) => pixel(x, y, width, height), CompressionLevel.SmallestSize));

internal static class DoubleExtensions
{
    public static double Clamp(this double value, double min, double max) => Math.Clamp(value, min, max);
}
