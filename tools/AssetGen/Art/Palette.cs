/*
 * Colours that the drawing code in UiArt shares, so one edit can recolour several pictures. A
 * ButtonPalette goes whole into Controls.RaisedRect or RaisedCircle, while Badges reads its
 * members itself; Warm colours are passed singly.
 */
using PantryPile.AssetGen.Imaging;

namespace PantryPile.AssetGen.Art;

/// <summary>The colours of a raised, glossy control: face gradient, the lip under it and its outline.</summary>
public sealed record ButtonPalette(Rgba Top, Rgba Bottom, Rgba Lip, Rgba Outline)
{
    public static readonly ButtonPalette Green = new(Rgba.Hex("#9be85a"), Rgba.Hex("#4fb52c"), Rgba.Hex("#2f8a1c"), Rgba.Hex("#22651a"));
    public static readonly ButtonPalette Orange = new(Rgba.Hex("#ffcf5a"), Rgba.Hex("#ff8f1f"), Rgba.Hex("#d0620f"), Rgba.Hex("#9c4610"));
    public static readonly ButtonPalette Blue = new(Rgba.Hex("#7fd6ff"), Rgba.Hex("#2e95ea"), Rgba.Hex("#1f66b8"), Rgba.Hex("#184b88"));
    /// <summary>
    /// Also colours the badge, whose face runs from Top through Bottom to Lip, so there Lip is a
    /// gradient stop and Outline goes unread.
    /// </summary>
    public static readonly ButtonPalette Red = new(Rgba.Hex("#ff8a76"), Rgba.Hex("#ea4138"), Rgba.Hex("#b0272a"), Rgba.Hex("#7e1c1f"));
    public static readonly ButtonPalette Grey = new(Rgba.Hex("#e2dfdb"), Rgba.Hex("#aeaaa5"), Rgba.Hex("#85817c"), Rgba.Hex("#66625e"));
    public static readonly ButtonPalette Ribbon = new(Rgba.Hex("#ffb955"), Rgba.Hex("#f2762a"), Rgba.Hex("#c2501b"), Rgba.Hex("#8f3a14"));
    public static readonly ButtonPalette Purple = new(Rgba.Hex("#c58bff"), Rgba.Hex("#8f45e6"), Rgba.Hex("#6628b0"), Rgba.Hex("#4a1d80"));
}

/// <summary>The shared warm palette.</summary>
public static class Warm
{
    public static readonly Rgba Shadow = Rgba.Hex("#4a2a12");
    public static readonly Rgba Cream = Rgba.Hex("#fff8ea");
    public static readonly Rgba CreamDeep = Rgba.Hex("#fbe8c8");
    /// <summary>
    /// Passed with WoodMid and WoodDark, in that order, to Controls.Wood for the card mat; the top
    /// bar and tray use their own literals, so editing these three leaves them unchanged.
    /// </summary>
    public static readonly Rgba WoodLight = Rgba.Hex("#dba46a");
    public static readonly Rgba WoodMid = Rgba.Hex("#c4864c");
    public static readonly Rgba WoodDark = Rgba.Hex("#9c6134");
    /// <summary>
    /// Filled over the body shape grown by 2 before the wood covers it, so just a thin rim stays
    /// visible.
    /// </summary>
    public static readonly Rgba WoodEdge = Rgba.Hex("#6b3c1b");
}
