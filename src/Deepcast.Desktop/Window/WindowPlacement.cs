using System.Text.Json;
using Deepcast.Engine.Storage;

namespace Deepcast.Desktop.Window;

/// <summary>
/// The window's place, size (as a window, also while it fills the screen) and full-screen state, kept in the
/// data folder's window.json from one run to the next. A file that cannot be read is left aside: the window
/// opens as the launch options say.
/// </summary>
internal sealed record WindowPlacement(int X, int Y, int Width, int Height, bool FullScreen)
{
    /// <summary>The file's name in the data folder.</summary>
    public const string FileName = "window.json";

    /// <summary>The smallest side a kept window may have; anything smaller is taken as damage.</summary>
    private const int SmallestSide = 100;

    /// <summary>The placement kept in <paramref name="dataDirectory"/>, or none when there is none or it cannot be read.</summary>
    public static WindowPlacement? Load(string dataDirectory)
    {
        try
        {
            var bytes = AtomicFile.ReadOrNone(Path.Combine(dataDirectory, FileName));
            if (bytes is null)
                return null;
            var placement = JsonSerializer.Deserialize(bytes, WindowPlacementJson.Default.WindowPlacement);
            return placement is { Width: >= SmallestSide and <= 16384, Height: >= SmallestSide and <= 16384 } ? placement : null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or JsonException)
        {
            return null;
        }
    }

    /// <summary>Keeps the placement in <paramref name="dataDirectory"/>, replacing the file whole.</summary>
    public void Save(string dataDirectory) =>
        AtomicFile.Replace(Path.Combine(dataDirectory, FileName), JsonSerializer.SerializeToUtf8Bytes(this, WindowPlacementJson.Default.WindowPlacement));
}
