using PantryPile.Desktop;

namespace PantryPile.Capture;

/// <summary>
/// Counts the frames a scenario really draws when paced as the game runs: for each step of its script, how
/// long it took, how many frames were stepped and drawn, and how many window pixels were drawn again. A curtain
/// that opens for five seconds but leaves the window after one should draw about a second's frames.
/// </summary>
static class FrameCount
{
    internal static int Run(Program.Args a)
    {
        var scenario = a.Scenario();
        var (w, h) = a.Size();
        a.EndOfOptions();
        var runtime = HostSetup.CreateRuntime(new MemoryPreferenceStore(), silentAudio: true);
        scenario.Setup(runtime);
        var script = new Scenario.Runner(scenario, runtime);
        using var host = new DesktopHost(runtime, new HostOptions { Width = w, Height = h });
        string? step = null;
        long stepped = 0, drawn = 0, pixels = 0;
        double began = 0;
        var rows = new List<string>();
        void Close(DesktopHost hst)
        {
            if (step == null) return;
            rows.Add($"{step,-60} {runtime.Clock.RealTime - began,6:F2} s {hst.FramesStepped - stepped,5} stepped {hst.FramesDrawn - drawn,5} drawn " +
                     $"{hst.Renderer.PixelsDrawn - pixels,10} px");
        }
        host.BeforeStep += hst =>
        {
            if (script.Current != step)
            {
                Close(hst);
                step = script.Current;
                began = runtime.Clock.RealTime;
                stepped = hst.FramesStepped;
                drawn = hst.FramesDrawn;
                pixels = hst.Renderer.PixelsDrawn;
                if (step == null) { hst.Exit(); return; }
            }
            script.Step();
        };
        host.Run();
        Console.WriteLine($"frames: {scenario.Name}, {w}x{h}, paced as the game runs");
        foreach (var r in rows) Console.WriteLine(r);
        return 0;
    }
}
