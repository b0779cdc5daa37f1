using System.Text.Json;
using PantryPile.AssetGen.Imaging;

namespace PantryPile.AssetGen.Art;

/// <summary>Where generated pictures go, and the nine-slice borders gathered while they are made.</summary>
public sealed class Output(string contentRoot)
{
    readonly SortedDictionary<string, int[]> _slices = new(StringComparer.Ordinal);

    public string ContentRoot { get; } = contentRoot;

    public void Save(Canvas canvas, string relativePath, bool opaque = false, bool dither = false)
    {
        string path = Path.Combine(ContentRoot, relativePath + ".png");
        canvas.Save(path, opaque, dither);
        Console.WriteLine($"{relativePath}.png {canvas.Width}x{canvas.Height}");
    }

    /// <summary>Saves a stretchable picture and records its unstretched borders in pixels.</summary>
    public void SaveSliced(Canvas canvas, string name, int left, int top, int right, int bottom)
    {
        if (left + right >= canvas.Width || top + bottom >= canvas.Height || Math.Min(Math.Min(left, top), Math.Min(right, bottom)) < 0)
        {
            throw new InvalidOperationException($"{name}: borders {left},{top},{right},{bottom} leave no centre in {canvas.Width}x{canvas.Height}");
        }

        Save(canvas, "ui/" + name);
        _slices[name] = [left, top, right, bottom];
    }

    public void WriteSlices()
    {
        string path = Path.Combine(ContentRoot, "ui", "slices.json");
        var lines = _slices.Select(kv => $"  \"{kv.Key}\": [{string.Join(", ", kv.Value)}]");
        string json = "{\n" + string.Join(",\n", lines) + "\n}\n";

        // Round-trip through the parser so a malformed file can never be written.
        using (JsonDocument.Parse(json))
        {
        }

        File.WriteAllText(path, json);
        Console.WriteLine("ui/slices.json");
    }
}
