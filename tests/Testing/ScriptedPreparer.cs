namespace PantryPile.Testing;

/// <summary>A picture preparer that finishes each picture only when the test says so.</summary>
public sealed class ScriptedPreparer : IPicturePreparer
{
    public readonly Dictionary<Picture, TaskCompletionSource> Asked = new();
    public Task Prepare(Picture picture)
    {
        if (Asked.TryGetValue(picture, out var asked)) return asked.Task;
        var done = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        Asked.Add(picture, done);
        return done.Task;
    }

    public void Finish(Picture picture) => Asked[picture].SetResult();

    /// <summary>Finishes every picture asked for so far, but <paramref name="keep"/> of them.</summary>
    public void FinishAll(int keep = 0)
    {
        foreach (var t in Asked.Values.Where(t => !t.Task.IsCompleted).Skip(keep)) t.SetResult();
    }
}
