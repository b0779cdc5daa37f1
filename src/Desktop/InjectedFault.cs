namespace PantryPile.Desktop;

/// <summary>A fault made on purpose (<see cref="HostSetup.FaultSwitch"/>), to see the crash report and its box for real.</summary>
public static class InjectedFault
{
    /// <summary>Frames after which the fault comes: the window has shown and drawn by then.</summary>
    const int AfterFrames = 60;

    public static void Arm(DesktopHost host, string? mode)
    {
        if (mode is not ("frame" or "thread")) return;
        host.Runtime.Log.Warning($"Fault: a fault is injected ({HostSetup.FaultSwitch}={mode})");
        void OnStep(DesktopHost h)
        {
            if (h.FramesStepped < AfterFrames) return;
            h.BeforeStep -= OnStep;
            if (mode == "frame") throw new InvalidOperationException($"An injected fault ({HostSetup.FaultSwitch}=frame)");
            new Thread(() => throw new InvalidOperationException($"An injected fault ({HostSetup.FaultSwitch}=thread)")) { Name = "the fault's thread", IsBackground = true }.Start();
        }
        host.BeforeStep += OnStep;
    }
}
