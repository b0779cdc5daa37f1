namespace PantryPile.Engine.Content;

/// <summary>
/// A drawing material: a named look with integer properties. The host knows the looks by name; the dimming
/// material draws its picture desaturated and darkened while its property "_On" is 1.
/// </summary>
public sealed class Material
{
    public const string Dim = "Dim";
    public readonly string Name;
    readonly Dictionary<string, int> _ints = new();

    public Material(string name) { Name = name; }

    /// <summary>A copy with the same look and property values; changing one leaves the other alone.</summary>
    public Material(Material source)
    {
        Name = source.Name;
        foreach (var kv in source._ints) _ints[kv.Key] = kv.Value;
    }

    public void SetInt(string property, int value)
    {
        if (_ints.TryGetValue(property, out var old) && old == value) return;
        _ints[property] = value;
        Changes.Mark();
    }

    public int GetInt(string property) => _ints.TryGetValue(property, out var v) ? v : 0;
    public bool HasProperty(string property) => _ints.ContainsKey(property);
}
