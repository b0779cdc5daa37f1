/*
 * Checks that a Singleton component is registered once per scene: the first takes its place when
 * its object is first active, a second in the same scene destroys itself and throws, and the next
 * scene starts without it. Larder is the probe, and its counter tells whether awake ran. Each test
 * opens a scene through the harness, adds larders to nodes and then reads the static exists and
 * instance, which follow the current scene.
 */
using PantryPile.Testing;

namespace PantryPile.Game.Tests;

/// <summary>Tests that read the thread's current scene through the one-instance base run one at a time.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class CurrentSceneCollection
{
    public const string Name = "Current scene";
}

sealed class Larder : Singleton<Larder>
{
    /// <summary>
    /// Stays 0 when the base turns a duplicate away before awake, which tells a refused larder from
    /// one that started.
    /// </summary>
    public int Awakened;
    protected override void awake() => Awakened++;
}

[Collection(CurrentSceneCollection.Name)]
public class SingletonTests
{
    readonly Harness _h = new();

    [Fact]
    public void FirstInstanceIsRegisteredWhenCreated()
    {
        _h.NewScene();
        Assert.False(Larder.exists);
        var managers = _h.Scene.Add(new Node("Managers"));
        managers.SetActive(false);
        var larder = managers.AddComponent<Larder>();
        Assert.False(Larder.exists);   // not created until its object is first active

        managers.SetActive(true);

        Assert.True(Larder.exists);
        Assert.Same(larder, Larder.instance);
        Assert.Equal(1, larder.Awakened);
    }

    [Fact]
    public void SecondInstanceInTheSameSceneDestroysItselfAndThrows()
    {
        _h.NewScene();
        var first = _h.Scene.Add(new Node("Managers")).AddComponent<Larder>();
        var other = _h.Scene.Add(new Node("Other"));
        // Built by hand because the throwing AddComponent returns nothing, and the asserts below
        // still need the refused component.
        var second = new Larder();

        var e = Assert.Throws<InvalidOperationException>(() => other.AddComponent(second));

        Assert.Equal("An instance of this singleton already exists.", e.Message);
        Assert.True(second.IsDestroyed);
        Assert.Equal(0, second.Awakened);
        Assert.Contains(other, _h.Scene.Roots);          // only the component goes, not its object
        Assert.Null(other.GetComponent<Larder>());
        Assert.Same(first, Larder.instance);
        Assert.True(first.IsLive);
        // The first must also stay registered once a frame has passed, not just right after the
        // throw.
        _h.Frame();
        Assert.Same(first, Larder.instance);
    }

    [Fact]
    public void DuplicateOnTheFirstInstancesObjectLeavesTheFirstAlone()
    {
        _h.NewScene();
        var managers = _h.Scene.Add(new Node("Managers"));
        var first = managers.AddComponent<Larder>();

        Assert.Throws<InvalidOperationException>(() => managers.AddComponent(new Larder()));

        Assert.False(managers.IsDestroyed);
        Assert.Same(first, managers.GetComponent<Larder>());
        Assert.True(first.IsLive);
        Assert.Same(first, Larder.instance);
    }

    [Fact]
    public void EachSceneHasItsOwnInstance()
    {
        // Assigned inside the scene callbacks, so null! only satisfies the compiler until they
        // have run.
        Larder a = null!, b = null!;
        _h.NewScene(s => a = s.Add(new Node("Managers")).AddComponent<Larder>(), "First");
        Assert.Same(a, Larder.instance);

        _h.NewScene(s => b = s.Add(new Node("Managers")).AddComponent<Larder>(), "Second");

        Assert.NotSame(a, b);
        Assert.True(a.IsDestroyed);   // it ended with its scene
        Assert.Same(b, Larder.instance);

        _h.NewScene(name: "Empty");
        Assert.False(Larder.exists);
        // With no larder in the scene, instance throws rather than returning null; exists is the
        // way to ask first.
        Assert.Throws<InvalidOperationException>(() => Larder.instance);
    }
}
