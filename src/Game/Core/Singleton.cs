namespace PantryPile.Game.Core;

/// <summary>
/// The one-instance base of the game's managers. The first live component of class T in a scene becomes T's
/// instance, reached through <see cref="instance"/>; a second one destroys itself and raises an error.
/// The instance belongs to the scene that created it and ends with it.
/// </summary>
public abstract class Singleton<T> : Component where T : Singleton<T>
{
    public const string DuplicateMessage = "An instance of this singleton already exists.";

    /// <summary>The instance of the current scene.</summary>
    public static T instance
    {
        get
        {
            var scene = Scene.Current ?? throw new InvalidOperationException("No scene is running.");
            return scene.Registry.TryGetValue(typeof(T), out var o) ? (T)o
                : throw new InvalidOperationException($"The scene has no {typeof(T).Name}.");
        }
    }

    /// <summary>Whether the current scene has an instance.</summary>
    public static bool exists => Scene.Current != null && Scene.Current.Registry.ContainsKey(typeof(T));

    protected override void OnCreate()
    {
        var registry = Scene.Registry;
        if (registry.TryGetValue(typeof(T), out var other) && other is Component { IsDestroyed: false } live && live != this)
        {
            // Only this component goes: its node may carry other managers.
            Destroy();
            throw new InvalidOperationException(DuplicateMessage);
        }
        registry[typeof(T)] = this;
        awake();
    }

    /// <summary>Runs once the instance is registered, when the component is created.</summary>
    protected virtual void awake() { }
}
