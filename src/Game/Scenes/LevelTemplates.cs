using System.Globalization;
using System.Numerics;
using PantryPile.Levels;

namespace PantryPile.Game.Scenes;

/// <summary>
/// The level layouts "levels/N": level N's file when the game ships one, otherwise the level the generator
/// makes from N. The layout's root holds the tiles and nothing else, in stacking order (later above).
/// </summary>
public static class LevelTemplates
{
    public const string Prefix = "levels/";

    /// <summary>Size of a tile's face picture relative to the tile's width.</summary>
    const float FaceShare = 0.78f;
    /// <summary>Share of the tile's height taken by the darker bottom edge of its backing.</summary>
    const float EdgeShare = 0.11f;

    public static void Register(Runtime runtime) =>
        runtime.Resources.AddProvider<Template>(Prefix, path => Provide(runtime, path));

    /// <summary>The level a resource path names, or null for a path that names no level ("levels/0", "levels/07").</summary>
    public static int? LevelNumber(string path)
    {
        if (!path.StartsWith(Prefix, StringComparison.Ordinal)) return null;
        var digits = path.AsSpan(Prefix.Length);
        if (!int.TryParse(digits, NumberStyles.None, CultureInfo.InvariantCulture, out int n) || n < 1) return null;
        // One spelling per level, so that the cache never holds two copies of a layout.
        if (!digits.SequenceEqual(n.ToString(CultureInfo.InvariantCulture))) return null;
        return n;
    }

    /// <summary>The resource path of level n's layout.</summary>
    public static string PathOf(int n) => Prefix + n.ToString(CultureInfo.InvariantCulture);

    static Template? Provide(Runtime runtime, string path) => LevelNumber(path) is int n ? Make(runtime, n) : null;

    /// <summary>Level n's layout, read or generated; safe on any thread (a worker makes a level the player is waiting for).</summary>
    public static Template Make(Runtime runtime, int n)
    {
        var level = Read(runtime, n);
        return new Template(PathOf(n), () => Build(runtime.Resources, level));
    }

    /// <summary>Caches level n's layout, made on a worker by <see cref="Make"/>, for the board to load.</summary>
    public static void Keep(Runtime runtime, int n, Template template) => runtime.Resources.Add(PathOf(n), template);

    /// <summary>Level n is on the board: the layouts of other levels leave the cache and the level after it is made ready.</summary>
    public static void InPlay(Runtime runtime, int n)
    {
        // Only the level in play and the one after it stay cached: a long game visits levels without end, and a
        // level left behind is made again from its file, or from the generator's own cache, if it comes back.
        runtime.Resources.Release<Template>(p => LevelNumber(p) is int m && m != n && m != n + 1);
        // The level after this one is made on a worker thread now, so that a generated level is ready when the
        // player reaches it and the main thread never waits for the generator.
        if (n < int.MaxValue) Warm(runtime, n + 1);
    }

    /// <summary>
    /// Whether level n's layout can be had at once, without waiting for the generator: it is cached, the game
    /// ships its file, or the generator has made it already.
    /// </summary>
    public static bool IsReady(Runtime runtime, int n) =>
        n < 1 || runtime.Resources.IsCached<Template>(PathOf(n)) || runtime.Resources.ContentFile(PathOf(n), ".json") != null
        || LevelLibrary.IsReady(n);

    /// <summary>
    /// Starts making level <paramref name="n"/> on a worker thread when the game ships no file for it, so that it
    /// is ready when it is loaded. Shipped files load fast and need nothing.
    /// </summary>
    public static void Warm(Runtime runtime, int n)
    {
        if (n >= 1 && runtime.Resources.ContentFile(PathOf(n), ".json") is null)
            _ = LevelLibrary.Warm(n, _ => null);
    }

    /// <summary>
    /// Level n's data. A shipped file that cannot be used is reported on the log with the loader's message and
    /// the level is generated instead, which is how the shipped files were made: the player still gets a
    /// sound level, and the test over every shipped file catches the broken one.
    /// </summary>
    public static LevelData Read(Runtime runtime, int n)
    {
        try
        {
            return LevelLibrary.Get(n, number => ReadFile(runtime.Resources, number));
        }
        catch (LevelFormatException e)
        {
            runtime.Log.Info(e.Message);
            return LevelLibrary.Generate(n);
        }
    }

    static byte[]? ReadFile(Resources resources, int n)
    {
        var file = resources.ContentFile(PathOf(n), ".json");
        if (file == null) return null;
        // Refuse an oversized file before reading it whole.
        if (new FileInfo(file).Length > LevelFile.MaxFileBytes)
            throw new LevelFormatException(LevelLibrary.FileName(n), $"is larger than {LevelFile.MaxFileBytes} bytes");
        return File.ReadAllBytes(file);
    }

    /// <summary>
    /// The layout of <paramref name="level"/>: a root the size of the board area with one node per tile. Every
    /// tile pivots on its top-left corner, so its local position and size are exactly its drawn rectangle and
    /// its cover box.
    /// </summary>
    public static Node Build(Resources resources, LevelData level)
    {
        var root = new Node("Level") { Size = new Vector2(BoardArea.Width, BoardArea.Height), Pivot = Vector2.Zero };
        var back = resources.Load<Picture>("ui/tile_back");
        for (int i = 0; i < level.Tiles.Count; i++)
        {
            var t = level.Tiles[i];
            var tile = new Node(TileName(i), root)
            {
                LocalPosition = new Vector3(t.X, t.Y, 0),
                Size = new Vector2(t.Width, t.Height),
                Pivot = Vector2.Zero,
            };

            var bg = new Node("bg", tile) { Size = new Vector2(t.Width, t.Height), Pivot = Vector2.Zero };
            // The backing takes the presses for the whole tile; the face lies on it without a hit area.
            bg.AddComponent(new Image { Picture = back, RaycastTarget = true });

            float face = Math.Min(t.Width, t.Height * (1 - EdgeShare)) * FaceShare;
            var image = new Node("image", tile)
            {
                LocalPosition = new Vector3(t.Width / 2, t.Height * (1 - EdgeShare) / 2, 0),
                Size = new Vector2(face, face),
            };
            image.AddComponent(new Image
            {
                Picture = resources.Load<Picture>("tiles/" + Kinds.NameOf(t.Kind).ToLowerInvariant()),
                PreserveAspect = true,
                RaycastTarget = false,
            });

            var item = tile.AddComponent(new Item { type = (ItemType)t.Kind, bg = bg, image = image });
            // The arrows move among the free tiles; Enter presses the focused one as a tap would.
            tile.AddComponent(new Focusable { Group = KeyTable.BoardGroup, CanFocus = () => item.active && !item.isSelected });
        }
        return root;
    }

    /// <summary>The name of the tile at stacking index <paramref name="index"/> in its layout.</summary>
    public static string TileName(int index) => "Tile" + index.ToString(CultureInfo.InvariantCulture);
}
