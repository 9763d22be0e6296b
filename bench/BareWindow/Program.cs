using System.Diagnostics;
using System.Numerics;
using Raylib_cs;

// BareWindow TEXTURES_DIR FRAMES [--unpaced]: opens a 1280x720 window and draws, FRAMES times at 60
// frames per second (or as fast as it goes with --unpaced), what the sample's scene Main draws in a
// quiet frame: the background repeated over the view, a star, a block, the paddle, the top band,
// six lines of text and a paddle icon for each of the three lives. Paced by its own sleep, as the engine host paces on its clock, not by the
// library's wait.
if (args.Length is not (2 or 3) || !int.TryParse(args[1], out var frames) || frames < 1 || (args.Length == 3 && args[2] != "--unpaced"))
{
    Console.Error.WriteLine("usage: BareWindow TEXTURES_DIR FRAMES [--unpaced]");
    return 2;
}

var frameTime = args.Length == 3 ? 0 : 1.0 / 60;

Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
Raylib.InitWindow(1280, 720, "bare");
if (!Raylib.IsWindowReady())
{
    Console.Error.WriteLine("BareWindow: no window (no display?)");
    return 1;
}

Raylib.SetExitKey(KeyboardKey.Null);
Texture2D Load(string name)
{
    var texture = Raylib.LoadTexture(Path.Combine(args[0], name));
    Raylib.SetTextureWrap(texture, TextureWrap.Repeat);
    Raylib.SetTextureFilter(texture, TextureFilter.Bilinear);
    return texture;
}

var background = Load("background.png");
var star = Load("star.png");
var block = Load("block.png");
var player = Load("player.png");
var clock = Stopwatch.StartNew();
var next = 0.0;
for (var frame = 0; frame < frames; frame++)
{
    var wait = next - clock.Elapsed.TotalSeconds;
    if (wait > 0)
    {
        Thread.Sleep(TimeSpan.FromSeconds(wait));
    }

    next = Math.Max(next, clock.Elapsed.TotalSeconds) + frameTime;
    var width = Raylib.GetScreenWidth();
    var height = Raylib.GetScreenHeight();
    var t = (float)clock.Elapsed.TotalSeconds;
    Raylib.BeginDrawing();
    Raylib.ClearBackground(Color.Black);
    Raylib.DrawTexturePro(background, new Rectangle(0, 0, background.Width * 4f, background.Height * 1.125f), new Rectangle(0, 0, width, height), Vector2.Zero, 0, Color.White);
    Raylib.DrawTexturePro(star, new Rectangle(0, 0, star.Width, star.Height), new Rectangle(400 + (20 * MathF.Sin(t)), 200, 40, 40), Vector2.Zero, 0, Color.White);
    Raylib.DrawTexturePro(block, new Rectangle(0, 0, block.Width, block.Height), new Rectangle(800, 300, 40, 40), Vector2.Zero, 0, Color.White);
    Raylib.DrawTexturePro(player, new Rectangle(0, 0, player.Width, player.Height), new Rectangle((width / 2f) - 60, height - 40, 120, 24), Vector2.Zero, 0, Color.White);
    Raylib.DrawRectangle(0, 0, width, 130, new Color(10, 12, 30, 140));
    Raylib.DrawText("Score 0", 24, 16, 28, Color.Gold);
    const string lives = "Best 0   Level 1   Lives";
    Raylib.DrawText(lives, 24, 52, 20, Color.LightGray);
    var iconsLeft = 24 + Raylib.MeasureText(lives, 20) + 12;
    for (var life = 0; life < 3; life++)
    {
        Raylib.DrawTexturePro(player, new Rectangle(0, 0, player.Width, player.Height), new Rectangle(iconsLeft + (life * 42), 55, 36, 14), Vector2.Zero, 0, Color.White);
    }

    Raylib.DrawText("Channel: signed in as Player", 24, 82, 16, Color.LightGray);
    Raylib.DrawText("Shop: no order yet", 24, 104, 16, Color.LightGray);
    Raylib.DrawText("Resource version 1.0.0", width - 260, 16, 16, Color.LightGray);
    Raylib.DrawText("Left/Right move   R restart   B buy gems   F1 trace", width - 520, 38, 16, Color.LightGray);
    Raylib.EndDrawing();
}

Raylib.UnloadTexture(background);
Raylib.UnloadTexture(star);
Raylib.UnloadTexture(block);
Raylib.UnloadTexture(player);
Raylib.CloseWindow();
return 0;
