namespace Deepcast.EndToEnd.Tests.Harness;

/// <summary>
/// Finds a command-line tool the window tests drive. A missing tool fails the test with the Debian package
/// to install, because a window test that quietly skips proves nothing.
/// </summary>
public static class RequiredTool
{
    /// <summary>The full path of <paramref name="name"/> on PATH; fails naming <paramref name="debianPackage"/>.</summary>
    public static string Find(string name, string debianPackage)
    {
        var path = Environment.GetEnvironmentVariable("PATH") ?? "";
        foreach (var dir in path.Split(Path.PathSeparator, StringSplitOptions.RemoveEmptyEntries))
        {
            var candidate = Path.Combine(dir, name);
            if (File.Exists(candidate))
            {
                return candidate;
            }
        }
        throw new InvalidOperationException(
            $"'{name}' is not installed; the window tests need it. Install the Debian package '{debianPackage}' (apt-get install {debianPackage}).");
    }
}
