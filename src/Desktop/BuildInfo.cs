using System.Reflection;
using System.Runtime.CompilerServices;

namespace PantryPile.Desktop;

/// <summary>What the running program is: its version (set once, in the build's properties) and how its code was compiled.</summary>
public static class BuildInfo
{
    /// <summary>"1.0.0".</summary>
    public static readonly string Version =
        typeof(BuildInfo).Assembly.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion
        ?? typeof(BuildInfo).Assembly.GetName().Version?.ToString(3) ?? "unknown";

    /// <summary>"native" (compiled ahead of time to one executable), "ReadyToRun" or "JIT".</summary>
    public static string Kind =>
        !RuntimeFeature.IsDynamicCodeSupported ? "native"
#if READY_TO_RUN
        : "ReadyToRun";
#else
        : "JIT";
#endif
}
