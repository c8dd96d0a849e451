namespace Deepcast.EndToEnd.Tests.Harness;

/// <summary>
/// The folder test-artifacts/ at the repository root, where window tests keep their captures so a person can
/// look at what the test saw, passing or failing.
/// </summary>
public static class Artifacts
{
    /// <summary>The folder for one test's captures, created when missing.</summary>
    public static string Folder(string testName)
    {
        var folder = Path.Combine(RepositoryRoot(), "test-artifacts", "e2e", testName);
        Directory.CreateDirectory(folder);
        return folder;
    }

    /// <summary>Saves <paramref name="image"/> as <paramref name="fileName"/> under the test's folder and returns the path.</summary>
    public static string Save(string testName, string fileName, RgbImage image)
    {
        var path = Path.Combine(Folder(testName), fileName);
        PngFile.Write(image, path);
        return path;
    }

    private static string RepositoryRoot()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
        {
            if (File.Exists(Path.Combine(dir.FullName, "Deepcast.slnx")))
            {
                return dir.FullName;
            }
        }
        return Directory.GetCurrentDirectory();
    }
}
