using System.Runtime.InteropServices;

namespace Apogee.Engine.Replays;

/// <summary>
/// Where a run was simulated. Floating-point arithmetic is the same everywhere, but the math library
/// behind sine, cosine, arc tangent and the like is the operating system's, and may round differently.
/// </summary>
public static class ReplayPlatform
{
    /// <summary>Operating system and processor, as "linux-x64", "windows-arm64", "osx-arm64".</summary>
    public static string Current { get; } = $"{System()}-{RuntimeInformation.ProcessArchitecture.ToString().ToLowerInvariant()}";

    /// <summary>The runtime, for information (".NET 10.0.1").</summary>
    public static string Runtime { get; } = RuntimeInformation.FrameworkDescription;

    private static string System() =>
        OperatingSystem.IsLinux() ? "linux"
        : OperatingSystem.IsWindows() ? "windows"
        : OperatingSystem.IsMacOS() ? "osx"
        : OperatingSystem.IsFreeBSD() ? "freebsd"
        : OperatingSystem.IsAndroid() ? "android"
        : OperatingSystem.IsIOS() ? "ios"
        : "other";
}
