namespace PantryPile.Game.Services;

/// <summary>
/// The wait overlay: a full-screen cover that takes every press while an ad request is open. Its object is
/// active when the scene loads, so that it registers as the one instance; it hides itself when it starts, and
/// from then on it is visible exactly between <see cref="show"/> and <see cref="hide"/>.
/// </summary>
public sealed class PleaseWait : Singleton<PleaseWait>
{
    protected override void Start() => hide();

    public void show() => Node.SetActive(true);

    public void hide() => Node.SetActive(false);
}
