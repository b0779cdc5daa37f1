namespace PantryPile.Engine.Tests;

public sealed class ResourceTests : IDisposable
{
    readonly string _root = Path.Combine(Path.GetTempPath(), "pantry-pile-content-" + Guid.NewGuid().ToString("N"));
    readonly string _content;

    public ResourceTests()
    {
        _content = Path.Combine(_root, "content");
        Directory.CreateDirectory(Path.Combine(_content, "levels"));
        File.WriteAllText(Path.Combine(_content, "levels", "1"), "{\"tiles\":[]}");
        File.WriteAllText(Path.Combine(_root, "secret"), "outside the content folder");
    }

    public void Dispose() => Directory.Delete(_root, recursive: true);

    [Fact]
    public void LoadsAreCachedAndAMissingResourceIsNullAndStaysNull()
    {
        var resources = new Resources(_content);
        int asked = 0;
        resources.AddProvider<Template>("popups/", p => { asked++; return p == "popups/Retry" ? new Template("Retry", () => new Node()) : null; });

        Assert.Same(resources.Load<string>("levels/1"), resources.Load<string>("levels/1"));
        Assert.Null(resources.Load<string>("levels/2"));
        File.WriteAllText(Path.Combine(_content, "levels", "2"), "{}");
        Assert.Null(resources.Load<string>("levels/2"));   // the miss is remembered

        var retry = resources.Load<Template>("popups/Retry");
        Assert.NotNull(retry);
        Assert.Same(retry, resources.Load<Template>("popups/Retry"));
        Assert.Null(resources.Load<Template>("popups/Nope"));
        Assert.Null(resources.Load<Template>("popups/Nope"));
        Assert.Equal(2, asked);
    }

    [Fact]
    public void AddedResourceIsFoundByTypeAndPath()
    {
        var resources = new Resources(null);
        var picture = new Picture("tiles/apple", null, 120, 134);
        resources.Add("tiles/apple", picture);
        Assert.Same(picture, resources.Load<Picture>("tiles/apple"));
        Assert.Null(resources.Load<AudioClip>("tiles/apple"));
        Assert.Null(resources.Load<Picture>("tiles/pear"));
    }

    [Theory]
    [InlineData("../secret")]
    [InlineData("levels/../../secret")]
    [InlineData("levels/..")]
    [InlineData("/etc/passwd")]
    public void PathsCannotLeaveTheContentFolder(string path)
    {
        var resources = new Resources(_content);
        Assert.Null(resources.ContentFile(path, ""));
        Assert.Null(resources.Load<string>(path));
        Assert.Null(resources.Load<byte[]>(path));
    }

    [Fact]
    public void ContentRootIsFoundAboveAFolder()
    {
        var deep = Directory.CreateDirectory(Path.Combine(_root, "bin", "Debug", "net10.0")).FullName;
        Assert.Equal(_content, Resources.FindContentRoot(deep));
    }

    [Fact]
    public void SceneLoadHoldsAtNinetyPercentUntilActivationIsAllowed()
    {
        var gate = new SemaphoreSlim(0);
        var resources = new Resources(null);
        resources.AddProvider<Picture>("backgrounds/", p => { gate.Wait(TimeSpan.FromSeconds(10)); return new Picture(p, null, 4, 4); });
        var h = new Harness(resources);
        var log = new List<string>();
        h.NewScene(s => s.Add(new Node("Splash")).AddComponent(new Recorder(log, "Splash")), "Loading");
        h.Runtime.RegisterScene("Main", s => s.Add(new Node("Canvas")).AddComponent(new Recorder(log, "Main")));

        var load = h.Runtime.LoadSceneAsync("Main", ["backgrounds/1", "backgrounds/2"]);
        h.Frame(3);
        Assert.Equal(0f, load.Progress);
        gate.Release();
        // The pictures are read on a worker thread: wait for it in real time, not in frames.
        Assert.True(SpinWait.SpinUntil(() => load.Progress > 0.4f, TimeSpan.FromSeconds(10)), "first picture read");
        Assert.Equal(0.45f, load.Progress, 1e-5f);
        gate.Release();
        Assert.True(SpinWait.SpinUntil(() => load.Progress >= 0.9f, TimeSpan.FromSeconds(10)), "every picture read");
        h.Frame(10);

        Assert.Equal(0.9f, load.Progress, 1e-5f);
        Assert.False(load.IsDone);
        Assert.Equal("Loading", h.Scene.Name);
        Assert.NotNull(resources.Load<Picture>("backgrounds/2")); // already read: no wait on the gate

        bool completed = false;
        load.Completed += () => completed = true;
        load.AllowActivation = true;
        h.Frame();

        Assert.True(load.IsDone);
        Assert.True(completed);
        Assert.Equal(1f, load.Progress);
        Assert.Equal("Main", h.Scene.Name);
        Assert.Same(h.Scene, Scene.Current);
        Assert.Contains("Splash.destroy", log);
        Assert.Equal(["Main.create", "Main.enable"], log.SkipWhile(e => e != "Main.create"));
        h.Frame();
        Assert.Equal($"Main.update@{h.Runtime.Clock.FrameCount}", log[^1]);
    }

    [Fact]
    public void SceneLoadWithNothingToReadWaitsOnlyForActivation()
    {
        var h = new Harness();
        h.NewScene(name: "Loading");
        h.Runtime.RegisterScene("Main", _ => { });
        var load = h.Runtime.LoadSceneAsync("Main");
        h.Frame(2);
        Assert.Equal(0.9f, load.Progress);
        Assert.Throws<InvalidOperationException>(() => h.Runtime.LoadSceneAsync("Main"));
        Assert.Throws<ArgumentException>(() => h.Runtime.LoadSceneAsync("Nowhere"));

        load.AllowActivation = true;
        h.Frame();
        Assert.Equal("Main", h.Scene.Name);
    }
}
