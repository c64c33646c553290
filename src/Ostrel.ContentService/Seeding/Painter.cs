using Ostrel.ServiceContract;
namespace Ostrel.ContentService.Seeding;

/// <summary>Draws the seed's pictures: profile pictures, panoramas, cube faces and flat photos.</summary>
static class Painter
{
    /// <summary>A round badge on a tinted background, with as many dots as <paramref name="index"/> modulo 5 plus one.</summary>
    public static RgbImage ProfilePicture(int index, int size)
    {
        var hue = index * 47.0;
        var image = new RgbImage(size, size);
        image.FillRect(0, 0, size, size, Rgb.FromHsv(hue, 0.35, 0.95));
        image.FillCircle(size / 2.0, size / 2.0, size * 0.42, Rgb.FromHsv(hue, 0.75, 0.7));
        image.FillCircle(size / 2.0, size * 0.38, size * 0.15, Rgb.FromHsv(hue, 0.2, 1));
        var dots = index % 5 + 1;
        for (var i = 0; i < dots; i++)
            image.FillCircle(size * (0.5 + (i - (dots - 1) / 2.0) * 0.12), size * 0.7, size * 0.04, new Rgb(255, 255, 255));
        return image;
    }

    /// <summary>An equirectangular panorama: sky over ground, meridians every 30 degrees, a sun at <paramref name="sunYaw"/>.</summary>
    public static RgbImage Equirectangular(int width, int height, double hue, double sunYaw)
    {
        var image = new RgbImage(width, height);
        var zenith = Rgb.FromHsv(hue + 200, 0.7, 0.55);
        var horizon = Rgb.FromHsv(hue + 180, 0.25, 1);
        var ground = Rgb.FromHsv(hue + 90, 0.5, 0.45);
        var deep = Rgb.FromHsv(hue + 60, 0.6, 0.2);
        for (var y = 0; y < height; y++)
        {
            var v = (double)y / height;
            var row = v < 0.5 ? Rgb.Lerp(zenith, horizon, v * 2) : Rgb.Lerp(ground, deep, (v - 0.5) * 2);
            for (var x = 0; x < width; x++) image.Set(x, y, row);
        }
        var line = new Rgb(255, 255, 255);
        for (var meridian = 0; meridian < 12; meridian++)
        {
            var x = meridian * width / 12;
            for (var y = height / 2; y < height; y++) image.Set(x, y, line);
        }
        for (var x = 0; x < width; x++) image.Set(x, height / 2, line);
        image.FillCircle(sunYaw / 360.0 * width, height * 0.3, Math.Max(2, height * 0.05), Rgb.FromHsv(50, 0.6, 1));
        return image;
    }

    /// <summary>One cube face: its own hue, a border, a grid and a mark of as many squares as its position in the face order.</summary>
    public static RgbImage CubeFace(int faceIndex, int size, double hue)
    {
        var image = new RgbImage(size, size);
        image.FillRect(0, 0, size, size, Rgb.FromHsv(hue + faceIndex * 60, 0.55, 0.85));
        var line = Rgb.FromHsv(hue + faceIndex * 60, 0.8, 0.4);
        for (var i = 0; i <= 8; i++)
        {
            var p = Math.Min(size - 1, i * size / 8);
            for (var t = 0; t < size; t++)
            {
                image.Set(p, t, line);
                image.Set(t, p, line);
            }
        }
        var mark = Math.Max(2, size / 12);
        for (var i = 0; i <= faceIndex; i++)
            image.FillRect(size / 2 - (faceIndex + 1) * mark + i * 2 * mark, size / 2 - mark / 2, mark, mark, new Rgb(255, 255, 255));
        return image;
    }

    /// <summary>Six faces stacked top to bottom in the shared face order: face edge wide, six edges high.</summary>
    public static RgbImage CubeStrip(int faceSize, double hue)
    {
        var strip = new RgbImage(faceSize, faceSize * 6);
        for (var face = 0; face < 6; face++) strip.Paste(CubeFace(face, faceSize, hue), 0, face * faceSize);
        return strip;
    }

    /// <summary>
    /// The panorama seen through the six faces of a cube, as the app's cube-strip loader reads them (stacked top to
    /// bottom in <see cref="CubeStripFaces.Order"/>, each face as a cube-map face of that axis is laid out), so a
    /// 360 photo can be offered in the projection the app shows.
    /// </summary>
    public static RgbImage CubeStripFromPanorama(RgbImage panorama, int faceSize)
    {
        var strip = new RgbImage(faceSize, faceSize * 6);
        for (var face = 0; face < 6; face++)
        {
            for (var py = 0; py < faceSize; py++)
            {
                var tc = 2.0 * (py + 0.5) / faceSize - 1.0;
                for (var px = 0; px < faceSize; px++)
                {
                    var sc = 2.0 * (px + 0.5) / faceSize - 1.0;
                    // Direction through this texel: y up, z ahead, x to the right.
                    var (x, y, z) = face switch
                    {
                        0 => (1.0, -tc, -sc),
                        1 => (-1.0, -tc, sc),
                        2 => (sc, 1.0, tc),
                        3 => (sc, -1.0, -tc),
                        4 => (sc, -tc, 1.0),
                        _ => (-sc, -tc, -1.0),
                    };
                    var length = Math.Sqrt(x * x + y * y + z * z);
                    var longitude = Math.Atan2(x, z);
                    var latitude = Math.Asin(y / length);
                    // The panorama's middle column is straight ahead; its top row looks straight up.
                    var u = (int)((longitude + Math.PI) / (2 * Math.PI) * panorama.Width);
                    var v = (int)((0.5 - latitude / Math.PI) * panorama.Height);
                    strip.Set(px, face * faceSize + py, panorama.Get(Math.Clamp(u, 0, panorama.Width - 1), Math.Clamp(v, 0, panorama.Height - 1)));
                }
            }
        }
        return strip;
    }

    /// <summary>A flat picture: diagonal bands and a circle.</summary>
    public static RgbImage Flat(int width, int height, double hue)
    {
        var image = new RgbImage(width, height);
        for (var y = 0; y < height; y++)
            for (var x = 0; x < width; x++)
                image.Set(x, y, Rgb.FromHsv(hue + ((x + y) * 8 / Math.Max(1, width) % 2) * 30, 0.5, 0.9));
        image.FillCircle(width * 0.65, height * 0.45, Math.Min(width, height) * 0.2, Rgb.FromHsv(hue + 180, 0.6, 0.8));
        return image;
    }
}
