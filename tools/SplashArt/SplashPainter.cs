/*
 * Layers one picture in a shared floating-point image, pass by pass, in the order set by Paint.
 * The sky pass writes every pixel, so it has to come first; later passes add light to or blend
 * over what is already there, and the darkening towards the corners comes last so that it also
 * covers the title. Stars and clouds draw from one random sequence seeded by the palette, which
 * ties their layout to the order and number of draws as well as to the seed.
 */
using System.Numerics;

namespace Vellmark.SplashArt;

/// <summary>
/// Paints one splash picture: a graded sky with the sun and its glow, stars or clouds, four
/// mountain ranges fading into haze, pines on the near hills, and the product name on top.
/// The top of the picture matters most: the splash is aligned to the top of the view and may lose
/// its bottom on wide screens, and lose its sides on narrow ones.
/// </summary>
internal sealed partial class SplashPainter
{
    private readonly SplashPalette _palette;
    private readonly FloatImage _image;
    private readonly SeededRandom _random;

    private SplashPainter(SplashPalette palette, int width, int height)
    {
        _palette = palette;
        _image = new FloatImage(width, height);
        _random = new SeededRandom(palette.Seed);
    }

    private int Width => _image.Width;

    private int Height => _image.Height;

    /// <summary>
    /// The centre scales with the picture but the radius does not: with the Dusk palette a 1000 by
    /// 500 picture has its sun at (700, 235), and the radius stays 120 pixels at any size.
    /// </summary>
    private Vector2 SunCentre => new(_palette.Sun.X * Width, _palette.Sun.Y * Height);

    private float SunRadius => _palette.Sun.Z;

    public static FloatImage Paint(SplashPalette palette, int width, int height)
    {
        var painter = new SplashPainter(palette, width, height);
        painter.PaintSky();
        painter.PaintStars();
        painter.PaintSun();
        painter.PaintClouds();
        painter.PaintRanges();
        painter.PaintTitle("VELLMARK");
        painter.PaintVignette();
        return painter._image;
    }

    private void PaintSky()
    {
        var sun = SunCentre;
        for (var y = 0; y < Height; y++)
        {
            var skyColor = SkyAt(y / (float)(Height - 1));
            for (var x = 0; x < Width; x++)
            {
                // The glow is flattened along the horizon, as light scattered low in the air is.
                var dx = (x - sun.X) / SunRadius;
                // Vertical offsets count 1.8 times, so the glow fades faster upwards and downwards
                // than sideways.
                var dy = (y - sun.Y) / SunRadius * 1.8f;
                var distance = MathF.Sqrt((dx * dx) + (dy * dy));
                // A tight glow plus a wide faint one. At the centre they sum to 0.77; eight radii
                // out the tight part is about 0.015 and the wide part still 0.08.
                var glow = (0.55f * MathF.Exp(-distance / 2.2f)) + (0.22f * MathF.Exp(-distance / 8f));
                _image[x, y] = skyColor + (_palette.GlowColor * glow * 0.6f);
            }
        }
    }

    private Vector3 SkyAt(float position)
    {
        var stops = _palette.Sky;
        for (var i = 1; i < stops.Length; i++)
        {
            // Picks the first stop at or below this height, so stops must be in ascending order.
            // In Dusk, position 0.5 lies between 0.35 and 0.62: t is 0.556, eased to about 0.583.
            if (position <= stops[i].Position)
            {
                var t = (position - stops[i - 1].Position) / (stops[i].Position - stops[i - 1].Position);
                return Vector3.Lerp(stops[i - 1].Color, stops[i].Color, SmoothStep(t));
            }
        }

        return stops[^1].Color;
    }

    private void PaintStars()
    {
        var sun = SunCentre;
        for (var i = 0; i < _palette.StarCount; i++)
        {
            var x = _random.Range(0, Width);
            // Multiplying two random factors crowds the stars towards the top: the average height
            // is about 0.14 of the picture, the limit 0.55.
            var y = _random.Range(0, Height * 0.55f) * _random.NextFloat();
            var brightness = MathF.Pow(_random.NextFloat(), 2.2f) * (1 - (y / (Height * 0.55f)));
            // Stars are invisible within three sun radii, half as bright at five and at full
            // strength from seven.
            var awayFromSun = SmoothStep(Math.Clamp((Vector2.Distance(new Vector2(x, y), sun) / SunRadius - 3) / 4, 0, 1));
            var size = _random.Range(0.6f, 1.7f);
            PaintSoftDot(x, y, size, new Vector3(1f, 0.96f, 0.9f) * brightness * awayFromSun * 1.3f);
        }
    }

    private void PaintSoftDot(float cx, float cy, float radius, Vector3 light)
    {
        // At two radii the light has dropped to about 2 percent, so the square can end there.
        // Nothing is clipped here: near the edges x and y can lie outside the picture.
        var reach = (int)MathF.Ceiling(radius * 2);
        for (var y = (int)cy - reach; y <= (int)cy + reach; y++)
        {
            for (var x = (int)cx - reach; x <= (int)cx + reach; x++)
            {
                var d = Vector2.Distance(new Vector2(x + 0.5f, y + 0.5f), new Vector2(cx, cy)) / radius;
                _image.Add(x, y, light * MathF.Exp(-d * d));
            }
        }
    }

    private void PaintSun()
    {
        var sun = SunCentre;
        var reach = (int)SunRadius + 2;
        for (var y = (int)sun.Y - reach; y <= (int)sun.Y + reach; y++)
        {
            for (var x = (int)sun.X - reach; x <= (int)sun.X + reach; x++)
            {
                var distance = Vector2.Distance(new Vector2(x + 0.5f, y + 0.5f), sun);
                // Softens the rim over one pixel: with radius 120, coverage is 1 at distance
                // 119.5, 0.5 at 120 and 0 at 120.5.
                var coverage = Math.Clamp(SunRadius - distance + 0.5f, 0, 1);
                // Brighter than the glow around it, and a little darker at the very edge: some depth.
                var shade = 1.25f - (0.08f * MathF.Pow(distance / SunRadius, 4));
                _image.Blend(x, y, _palette.SunColor * shade, coverage);
            }
        }
    }

    private void PaintClouds()
    {
        for (var i = 0; i < _palette.CloudCount; i++)
        {
            // Centres may lie up to a tenth of the width outside, so some clouds are cut by the
            // sides.
            var cx = _random.Range(-0.1f, 1.1f) * Width;
            var cy = _random.Range(0.18f, 0.56f) * Height;
            var halfLength = _random.Range(140, 480);
            var thickness = _random.Range(5, 16);
            var opacity = _random.Range(0.18f, 0.5f);
            for (var y = (int)(cy - (thickness * 3)); y <= (int)(cy + (thickness * 3)); y++)
            {
                var across = (y - cy) / thickness;
                var vertical = MathF.Exp(-across * across);
                // Lit from below: the underside is a little lighter than the top.
                var color = Vector3.Lerp(_palette.CloudColor, Vector3.One, Math.Clamp(across * 0.25f, 0, 0.3f));
                for (var x = (int)(cx - halfLength); x <= (int)(cx + halfLength); x++)
                {
                    var along = (x - cx) / halfLength;
                    // Truncated loop bounds can start just beyond the tip, where this goes
                    // negative; without Max the squaring below would turn that into visible
                    // opacity.
                    var horizontal = MathF.Max(0, 1 - (along * along));
                    _image.Blend(x, y, color, opacity * vertical * horizontal * horizontal);
                }
            }
        }
    }

    private void PaintVignette()
    {
        var centre = new Vector2(Width / 2f, Height * 0.4f);
        // On an 800 by 600 picture the reach is 600 pixels: the bottom corners keep about 78
        // percent of their light, the top ones 83.
        var reach = new Vector2(Width, Height).Length() * 0.6f;
        for (var y = 0; y < Height; y++)
        {
            for (var x = 0; x < Width; x++)
            {
                var d = Vector2.Distance(new Vector2(x, y), centre) / reach;
                _image[x, y] *= 1 - (0.28f * d * d);
            }
        }
    }

    private static float SmoothStep(float t)
    {
        t = Math.Clamp(t, 0, 1);
        return t * t * (3 - (2 * t));
    }
}
