namespace PantryPile.Capture;

/// <summary>The loading screen as a player sees it: the first splash, the bar while "Main" loads, and the play button.</summary>
public static class LoadingScenarios
{
    public static void Register()
    {
        Scenarios.Add(() => Scenarios.Game("loading-splash", "the first splash: the name over a pile of tiles").Wait(1.5f));
        Scenarios.Add(() => HoldEveryOtherPicture(Scenarios.Game("loading-bar", "the second splash while \"Main\" loads: the bar about half full"))
            .WaitUntil("the second splash", r => Screen(r) is { } s && s.splash2.ActiveSelf, 30f).Wait(0.3f));
        Scenarios.Add(() => Scenarios.Game("loading-ready", "the second splash once \"Main\" is ready: the play button")
            .WaitUntil("the play button", r => Screen(r) is { } s && s.btnPlay.ActiveInHierarchy, 30f).Wait(0.8f));
    }

    static Loading? Screen(Runtime runtime) => runtime.ActiveScene?.FindComponent<Loading>();

    /// <summary>Lets "Main" load with every other picture held back for good, so that the bar stops part-way.</summary>
    static Scenario HoldEveryOtherPicture(Scenario s) =>
        s.Do("hold back every other picture", runtime => runtime.PicturePreparer = new HalfPreparer(runtime.PicturePreparer));

    sealed class HalfPreparer(IPicturePreparer? inner) : IPicturePreparer
    {
        int _asked;

        public Task Prepare(Picture picture)
        {
            var decoding = inner?.Prepare(picture) ?? Task.CompletedTask;
            return _asked++ % 2 == 0 ? decoding : new TaskCompletionSource().Task;
        }
    }
}
