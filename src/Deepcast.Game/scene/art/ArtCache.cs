using System.Security.Cryptography;
using System.Text;
using Deepcast.Engine.Logging;
using Deepcast.Engine.Storage;

namespace Deepcast.Game.Scene.Art;

/// <summary>
/// The pictures drawn at start, kept in a file between runs so that a later start reads them instead of
/// drawing them again (drawing them is most of the processor time a start spends before its first frame).
/// The file names the build of the drawing code that made it and ends with a SHA-256 of everything before:
/// a file from another build, cut short, damaged or naming other pictures is not used, and the pictures are
/// drawn and the file written anew. Writing goes through a temporary file, so a run that ends mid-write
/// leaves the last good file or none.
/// </summary>
public sealed class ArtCache
{
    private static readonly byte[] Magic = "DEEPCAST-ART-1\n\0"u8.ToArray();
    private const int HashLength = 32;

    private readonly Log log;

    /// <summary>A cache in <paramref name="path"/>; nothing is read or written until asked.</summary>
    public ArtCache(string path, Log log)
    {
        ArgumentException.ThrowIfNullOrEmpty(path);
        ArgumentNullException.ThrowIfNull(log);
        Path = path;
        this.log = log;
    }

    /// <summary>The cache file.</summary>
    public string Path { get; }

    /// <summary>Which build of the drawing code the pictures come from: they change with it.</summary>
    public static Guid Build => typeof(ArtCache).Assembly.ManifestModule.ModuleVersionId;

    /// <summary>
    /// The pictures named <paramref name="names"/>, in that order, as (width, height, RGBA bytes); none when
    /// the file is missing or cannot be used, which the log says (except for a missing file).
    /// </summary>
    public (int Width, int Height, byte[] Rgba)[]? TryRead(IReadOnlyList<string> names)
    {
        ArgumentNullException.ThrowIfNull(names);
        byte[]? file;
        try
        {
            file = AtomicFile.ReadOrNone(Path);
            if (file is null)
                return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            log.Warning($"Art cache {Path} could not be read ({e.Message}): the pictures are drawn anew");
            return null;
        }

        var pictures = Parse(file, names);
        if (pictures is null)
            log.Info($"Art cache {Path} is from another build or damaged: the pictures are drawn anew");
        return pictures;
    }

    /// <summary>Writes the pictures named <paramref name="names"/>; a failure is logged and leaves no partial file behind.</summary>
    public void Write(IReadOnlyList<string> names, IReadOnlyList<(int Width, int Height, byte[] Rgba)> pictures)
    {
        ArgumentNullException.ThrowIfNull(names);
        ArgumentNullException.ThrowIfNull(pictures);
        if (names.Count != pictures.Count)
            throw new ArgumentException($"{names.Count} names for {pictures.Count} pictures", nameof(pictures));
        try
        {
            AtomicFile.MakeFolderOf(Path);
            AtomicFile.Replace(Path, Serialize(names, pictures));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            log.Warning($"Art cache {Path} could not be written ({e.Message}): the next start draws the pictures again");
        }
    }

    private static byte[] Serialize(IReadOnlyList<string> names, IReadOnlyList<(int Width, int Height, byte[] Rgba)> pictures)
    {
        using var buffer = new MemoryStream();
        using (var writer = new BinaryWriter(buffer, Encoding.UTF8, leaveOpen: true))
        {
            writer.Write(Magic);
            writer.Write(Build.ToByteArray());
            writer.Write(names.Count);
            for (var i = 0; i < names.Count; i++)
            {
                var (width, height, rgba) = pictures[i];
                if (rgba.Length != width * height * 4)
                    throw new ArgumentException($"the picture {names[i]} has {rgba.Length} bytes for {width}x{height} pixels", nameof(pictures));
                writer.Write(names[i]);
                writer.Write(width);
                writer.Write(height);
                writer.Write(rgba);
            }
        }

        var body = buffer.Length;
        buffer.Write(SHA256.HashData(buffer.GetBuffer().AsSpan(0, (int)body)));
        return buffer.ToArray();
    }

    private static (int Width, int Height, byte[] Rgba)[]? Parse(byte[] file, IReadOnlyList<string> names)
    {
        if (file.Length < Magic.Length + 16 + sizeof(int) + HashLength)
            return null;
        var body = file.AsSpan(0, file.Length - HashLength);
        if (!SHA256.HashData(body).AsSpan().SequenceEqual(file.AsSpan(body.Length)))
            return null;
        try
        {
            using var reader = new BinaryReader(new MemoryStream(file, 0, body.Length), Encoding.UTF8);
            if (!reader.ReadBytes(Magic.Length).AsSpan().SequenceEqual(Magic) || new Guid(reader.ReadBytes(16)) != Build)
                return null;
            if (reader.ReadInt32() != names.Count)
                return null;
            var pictures = new (int Width, int Height, byte[] Rgba)[names.Count];
            for (var i = 0; i < names.Count; i++)
            {
                var name = reader.ReadString();
                var width = reader.ReadInt32();
                var height = reader.ReadInt32();
                if (name != names[i] || width <= 0 || height <= 0 || (long)width * height * 4 > body.Length)
                    return null;
                var rgba = reader.ReadBytes(width * height * 4);
                if (rgba.Length != width * height * 4)
                    return null;
                pictures[i] = (width, height, rgba);
            }

            return reader.BaseStream.Position == body.Length ? pictures : null;
        }
        catch (Exception e) when (e is EndOfStreamException or FormatException or IOException)
        {
            return null;
        }
    }
}
