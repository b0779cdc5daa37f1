using StbImageSharp;

namespace PantryPile.AssetGen.Imaging;

/// <summary>
/// Reads the pictures the content folder holds into a canvas (premultiplied, as the canvas keeps colour), so that
/// new art can be drawn from the game's own pictures. Decoding is the image library's.
/// </summary>
public static class PngRead
{
    public static Canvas Read(string path)
    {
        ImageResult image;
        using (var file = File.OpenRead(path))
        {
            try
            {
                image = ImageResult.FromStream(file, ColorComponents.RedGreenBlueAlpha);
            }
            catch (Exception e) when (e is not IOException)
            {
                throw new InvalidDataException($"{path} is not a picture that can be read: {e.Message}", e);
            }
        }

        var canvas = new Canvas(image.Width, image.Height);
        for (int i = 0; i < image.Width * image.Height; i++)
        {
            int o = i * 4;
            float alpha = image.Data[o + 3] / 255f;
            canvas.Data[o] = image.Data[o] / 255f * alpha;
            canvas.Data[o + 1] = image.Data[o + 1] / 255f * alpha;
            canvas.Data[o + 2] = image.Data[o + 2] / 255f * alpha;
            canvas.Data[o + 3] = alpha;
        }

        return canvas;
    }
}
