/*
 * Registers a scene under a name, then loads it by that name. The scene's builder fills one canvas
 * with image and text nodes and hands each to a single mover component, which shifts them all on
 * every update. Positions come from a seeded generator, so runs with the same content lay out
 * alike.
 */
using System.Numerics;

namespace PantryPile.Capture;

/// <summary>
/// A heavy frame for the benchmark: 1,000 images (the game's tile pictures when the content has them, else flat
/// rectangles) and 100 texts, every one moving a little every frame.
/// </summary>
public static class BenchScene
{
    public const int Images = 1000, Texts = 100;

    /// <summary>
    /// Names that fail to load are skipped, so the pictures in use may be fewer than these.
    /// </summary>
    static readonly string[] s_tiles =
        ["apple", "banana", "cheri", "chilli", "corn", "egg", "eggplant", "fish", "grape", "lettuce", "milk", "orange", "strawberry"];

    public static Scenario Scenario() => new("bench", $"{Images} images and {Texts} texts moving every frame", Setup);

    static void Setup(Runtime runtime)
    {
        runtime.RegisterScene("Bench", scene =>
        {
            var canvas = new Node("Canvas") { Size = Canvas.Portrait, Pivot = Vector2.Zero };
            var pictures = new List<Picture>();
            foreach (var t in s_tiles) if (runtime.Resources.Load<Picture>("tiles/" + t) is { } p) pictures.Add(p);
            var panel = runtime.Resources.Load<Picture>("ui/panel");
            // The order of draws fixes the layout. Without pictures each image draws three more
            // numbers for its colour, so later nodes land elsewhere than in a run with pictures.
            var random = new Random(7);

            var mover = canvas.AddComponent(new Jiggle());
            for (int i = 0; i < Images; i++)
            {
                var n = new Node("Image" + i, canvas)
                {
                    LocalPosition = new Vector3(random.Next(60, 1020), random.Next(60, 1860), 0),
                    Size = new Vector2(120, 134),
                };
                // Cycles through what loaded: with all 13 pictures, image 13 shows the first
                // again.
                var picture = pictures.Count > 0 ? pictures[i % pictures.Count] : null;
                var color = picture != null ? Color.White : new Color((byte)random.Next(256), (byte)random.Next(256), (byte)random.Next(256));
                n.AddComponent(new Image { Picture = picture, Color = color, RaycastTarget = false });
                mover.Add(n);
            }
            for (int i = 0; i < Texts; i++)
            {
                var n = new Node("Text" + i, canvas)
                {
                    LocalPosition = new Vector3(random.Next(150, 930), random.Next(40, 1880), 0),
                    Size = new Vector2(300, 80),
                };
                // Every fourth text gets a panel, 25 in all, on top of the Images count.
                if (panel != null && i % 4 == 0) n.AddComponent(new Image { Picture = panel, RaycastTarget = false });
                // The remainders mix the cases: sizes run 40, 48, 56, 64, every third text carries
                // colour markup and every fifth an outline.
                n.AddComponent(new Text
                {
                    Content = i % 3 == 0 ? $"Level <color=#FFD000>{i + 1}</color>" : $"Score {i * 137}",
                    FontSize = 40 + i % 4 * 8,
                    Color = Color.White,
                    Outline = i % 5 == 0 ? 3 : 0,
                });
                mover.Add(n);
            }
            scene.Add(canvas);
        });
        runtime.LoadScene("Bench");
    }

    /// <summary>Moves each of its objects on a small circle around where it started.</summary>
    sealed class Jiggle : Component
    {
        readonly List<Node> _nodes = new();
        readonly List<Vector3> _home = new();

        /// <summary>
        /// Takes the node's position at this moment as its centre, so set the position before
        /// calling. The two lists share an index.
        /// </summary>
        public void Add(Node n) { _nodes.Add(n); _home.Add(n.LocalPosition); }

        protected override void Update()
        {
            float t = (float)Scene.Clock.RealTime * 3f;
            for (int i = 0; i < _nodes.Count; i++)
            {
                // The step of 0.37 radians per index keeps neighbours out of phase.
                float a = t + i * 0.37f;
                // Offsets from the stored centre, not the current position, so no drift builds up
                // and each node stays 4 units from it.
                _nodes[i].LocalPosition = _home[i] + new Vector3(MathF.Cos(a) * 4f, MathF.Sin(a) * 4f, 0);
            }
        }
    }
}
