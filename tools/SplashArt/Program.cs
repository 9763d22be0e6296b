using System.IO.Compression;
using Vellmark.Imaging;
using Vellmark.SplashArt;

// Draws the two start-up splash backgrounds and writes them below the launcher's built-in
// resources folder given as the only argument, e.g. src/Launcher/BuiltinResources.
const int Width = 1920;
const int Height = 1216;
const string SplashFolder = "Data/Graphics/3/LoadingSplash";

if (args.Length != 1 || args[0].StartsWith('-'))
{
    Console.Error.WriteLine("usage: Vellmark.SplashArt <built-in resources folder>");
    return 2;
}

try
{
    var folder = Path.Combine(Path.GetFullPath(args[0]), SplashFolder);
    Directory.CreateDirectory(folder);
    SplashPalette[] palettes = [SplashPalette.Dusk, SplashPalette.Dawn];
    for (var index = 0; index < palettes.Length; index++)
    {
        // Adaptive row filters at the smallest size keep the smooth gradients small.
        var png = PngWriter.Encode(Width, Height, PngColorType.Rgb, SplashPainter.Paint(palettes[index], Width, Height).ToRgbBytes(), PngRowFilter.Adaptive, CompressionLevel.SmallestSize);
        var path = Path.Combine(folder, $"LoadingSplash{index}.png");
        var temporary = path + ".tmp";
        File.WriteAllBytes(temporary, png);
        File.Move(temporary, path, overwrite: true);
        Console.WriteLine($"wrote {path} ({png.Length:N0} bytes)");
    }

    return 0;
}
catch (IOException exception)
{
    Console.Error.WriteLine($"error: {exception.Message}");
    return 1;
}
catch (UnauthorizedAccessException exception)
{
    Console.Error.WriteLine($"error: {exception.Message}");
    return 1;
}
