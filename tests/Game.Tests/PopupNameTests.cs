using System.Reflection;
using PantryPile.Testing;

namespace PantryPile.Game.Tests;

public class PopupNameTests
{
    /// <summary>Names the game has whose popups the scene does not build yet, each line with the reason.</summary>
    static readonly string[] NotBuiltYet = [];

    static string[] Names(out string[] fields)
    {
        var constants = typeof(PopupNames).GetFields(BindingFlags.Public | BindingFlags.Static).Where(f => f.IsLiteral).ToArray();
        fields = constants.Select(f => f.Name).ToArray();
        return constants.Select(f => (string)f.GetRawConstantValue()!).ToArray();
    }

    [Fact]
    public void EveryPopupNameIsSpelledAsItsConstant()
    {
        var names = Names(out var fields);
        Assert.Equal(fields, names);
        Assert.Subset(names.ToHashSet(), NotBuiltYet.ToHashSet());
    }

    [Fact]
    public void TheSceneRegistersEveryPopupTheGameCanAskForAndBuildsItUnderItsName()
    {
        var h = GameHarness.StartMain();
        var popups = h.Scene.Popups;
        foreach (var name in Names(out _).Except(NotBuiltYet))
        {
            Assert.True(popups.Has(name), $"No popup \"{name}\" is registered.");
            var root = popups.Create(name);
            Assert.Equal(name, root!.Name);
            root.Parent!.DestroyImmediate();
        }
        // Whoever builds one of these takes its name off the list.
        Assert.All(NotBuiltYet, name => Assert.False(popups.Has(name), $"\"{name}\" is registered now: take it off the list."));
    }
}
