using System.Collections;

namespace PantryPile.Game.Startup;

/// <summary>
/// The loading screen: a first splash for three seconds of game time, then a second one with a bar and a
/// percentage, while "Main" loads in the background from the second frame on. The load is held back once it
/// has gone as far as it can without replacing this scene; then the bar and the percentage give way to the play
/// button, and only a press of it lets "Main" replace the loading scene.
/// </summary>
public sealed class Loading : Component
{
    /// <summary>The scene the loading screen loads.</summary>
    public const string MainSceneName = "Main";
    /// <summary>How long the first splash shows, in seconds of game time.</summary>
    public const float FirstSplashSeconds = 3.0f;

    public Node splash1 = null!;
    public Node splash2 = null!;
    public Text text = null!;
    public Node btnPlay = null!;
    public Image progressBar = null!;
    public float time;
    public SceneLoad? asyncOperation;

    protected override void Start() => StartRoutine(LoadScene());

    // The first splash gives way on its own; the second waits for the load and the player.
    protected override double SecondsUntilUpdate => splash2.ActiveSelf ? double.PositiveInfinity : 0;

    protected override void Update()
    {
        if (splash2.ActiveSelf) return;
        time += Scene.Clock.DeltaTime;
        if (time >= FirstSplashSeconds)
        {
            splash1.SetActive(false);
            splash2.SetActive(true);
        }
    }

    IEnumerator LoadScene()
    {
        yield return null;
        var runtime = Scene.Runtime;
        asyncOperation = runtime.LoadSceneAsync(MainSceneName);
        asyncOperation.AllowActivation = false;
        runtime.Log.Info("Pro :" + asyncOperation.Progress);
        // The bar follows the load until it holds; then the play button takes its place and the routine ends, so
        // that the screen waiting for the press asks for no frames of its own.
        int shown = -1;
        while (!asyncOperation.IsDone && asyncOperation.Progress < SceneLoad.HeldProgress)
        {
            float progress = asyncOperation.Progress;
            int percent = (int)(progress * 100);
            if (percent != shown)
            {
                shown = percent;
                Words.say(text, "common.percent", percent);
            }
            progressBar.FillAmount = progress;
            yield return null;
        }
        Words.say(text, "common.percent", (int)(asyncOperation.Progress * 100));
        progressBar.FillAmount = asyncOperation.Progress;
        text.Node.SetActive(false);
        btnPlay.SetActive(true);
        progressBar.Node.Parent?.SetActive(false);
    }

    /// <summary>The play button: lets the loaded scene replace this one.</summary>
    public void onBtnClick()
    {
        if (asyncOperation != null) asyncOperation.AllowActivation = true;
    }
}
