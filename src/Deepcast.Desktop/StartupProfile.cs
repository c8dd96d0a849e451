using System.Runtime;

namespace Deepcast.Desktop;

/// <summary>
/// .NET's multicore start-up compilation: each run records which methods it compiled while starting, in
/// the data folder, and the next run compiles them ahead on spare cores while the window opens, so the first
/// frame waits less for the compiler. A missing or stale profile only means a slower start.
/// </summary>
internal static class StartupProfile
{
    /// <summary>
    /// The fewest cores the profile is used with. The window opens on the main thread while one worker prepares
    /// the scene; the compiling ahead needs a core beside those two. On two cores it takes theirs instead, and a
    /// later start is slower with the profile than without it (see the start-up row of bench/README.md).
    /// </summary>
    public const int FewestCores = 3;

    public static void Start(string dataDirectory)
    {
        if (Environment.ProcessorCount < FewestCores)
            return;
        try
        {
            var folder = Path.Combine(dataDirectory, "cache");
            Directory.CreateDirectory(folder);
            ProfileOptimization.SetProfileRoot(folder);
            ProfileOptimization.StartProfile("startup.jitprofile");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Without a writable cache folder the game starts as it would without a profile.
        }
    }
}
