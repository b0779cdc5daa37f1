using System.Runtime.CompilerServices;
using System.Text;

namespace PantryPile.Capture;

/// <summary>
/// Pseudo-translation: every text the scene shows is made longer by a share, as a translation into a longer
/// language would make it, so that tight boxes show before the translations exist. Each word grows by its
/// share of letters (vowels doubled first, "Play" at 40 % reads "Plaay"); numbers, colour tags and what a player
/// typed (a text with markup off) stay as they are. A text the game sets anew is stretched anew.
/// </summary>
public sealed class Stretch(int percent)
{
    sealed class Shown { public string Stretched = ""; }

    readonly ConditionalWeakTable<Text, Shown> _shown = new();

    public int Percent => percent;

    /// <summary>Stretches every text in the scene that is not stretched yet, shown or not (a popup's, before it shows).</summary>
    public void Apply(Scene scene)
    {
        foreach (var root in scene.Roots) Walk(root);
    }

    void Walk(Node n)
    {
        if (n.IsDestroying) return;
        foreach (var c in n.Components)
        {
            if (c is not Text { RichText: true } t) continue;
            var shown = _shown.GetOrCreateValue(t);
            if (t.Content == shown.Stretched) continue;
            shown.Stretched = Lengthen(t.Content, percent);
            t.Content = shown.Stretched;
        }
        foreach (var child in n.Children) Walk(child);
    }

    const string Vowels = "aeiouyAEIOUYàáâãäåèéêëìíîïòóôõöùúûüÀÁÂÃÄÅÈÉÊËÌÍÎÏÒÓÔÕÖÙÚÛÜ";

    /// <summary>The text with each word longer by <paramref name="percent"/> of its letters (rounded), tags kept.</summary>
    public static string Lengthen(string text, int percent)
    {
        var sb = new StringBuilder(text.Length * (100 + percent) / 100 + 8);
        int i = 0;
        while (i < text.Length)
        {
            char c = text[i];
            if (c == '<' && text.IndexOf('>', i) is var close and > 0)
            {
                sb.Append(text, i, close + 1 - i);
                i = close + 1;
                continue;
            }
            if (!char.IsLetter(c))
            {
                sb.Append(c);
                i++;
                continue;
            }
            int end = i;
            while (end < text.Length && char.IsLetter(text[end])) end++;
            Word(sb, text.AsSpan(i, end - i), percent);
            i = end;
        }
        return sb.ToString();
    }

    static void Word(StringBuilder sb, ReadOnlySpan<char> word, int percent)
    {
        int extra = (word.Length * percent + 50) / 100;
        Span<int> doubles = word.Length <= 64 ? stackalloc int[word.Length] : new int[word.Length];
        int vowels = 0;
        foreach (var ch in word) if (Vowels.Contains(ch)) vowels++;
        // The extra letters go round the word's vowels (or, in a word without one, round all its letters).
        for (int k = 0, placed = 0; placed < extra; k++)
        {
            int index = k % word.Length;
            if (vowels > 0 && !Vowels.Contains(word[index])) continue;
            doubles[index]++;
            placed++;
        }
        for (int k = 0; k < word.Length; k++) sb.Append(word[k], 1 + doubles[k]);
    }
}
