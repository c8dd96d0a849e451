/*
 * Tests replacing a file through a temporary one beside it, so that the target holds either its
 * old content or the complete new one. Each test works in a temporary folder that Dispose removes.
 * The cases cover a plain replacement, folders that have to be made first, failures at different
 * steps, and leftovers at the temp path.
 */
using System.Text;
using Deepcast.Engine.Storage;
using Deepcast.Engine.Tests.Support;

namespace Deepcast.Engine.Tests.Storage;

public sealed class AtomicFileTests : IDisposable
{
    private readonly TempFolder folder = new();

    public void Dispose() => folder.Dispose();

    private string FilePath => folder.File("save.json");

    private string TempPath => FilePath + ".tmp";

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void The_file_gets_exactly_the_new_content_and_no_temp_file_stays(bool existed)
    {
        // The older content is longer than the new, so writing over it in place without cutting it
        // off would leave a tail that the comparison catches.
        if (existed)
            File.WriteAllText(FilePath, "an older and much longer content");
        AtomicFile.Replace(FilePath, "new"u8.ToArray());
        Assert.Equal("new", File.ReadAllText(FilePath));
        Assert.False(File.Exists(TempPath));
    }

    [Fact]
    public void A_file_in_folders_not_made_yet_is_read_as_none_then_as_written()
    {
        var nested = Path.Combine(folder.File("cache"), "art", "pictures.bin");
        Assert.Null(AtomicFile.ReadOrNone(nested));

        // The folders must exist before Replace opens its temp file there; the read before this
        // returned null without making them.
        AtomicFile.MakeFolderOf(nested);
        AtomicFile.Replace(nested, "drawn"u8.ToArray());

        Assert.Equal("drawn"u8.ToArray(), AtomicFile.ReadOrNone(nested));
    }

    /// <summary>
    /// The first case fails while writing, the second when the temp file is opened, the third only
    /// at the final rename, after a complete write.
    /// </summary>
    public static TheoryData<string> Failures => new() { "write fails halfway", "temp path taken by a folder", "rename onto a folder" };

    [Theory]
    [MemberData(nameof(Failures))]
    public void A_failed_replacement_reaches_the_caller_and_leaves_the_old_file_whole(string failure)
    {
        var target = FilePath;
        Action<Stream> write = stream => stream.Write("{\"integers\":{}}"u8);
        switch (failure)
        {
            case "write fails halfway":
                write = stream =>
                {
                    stream.Write("{\"inte"u8);
                    throw new IOException("disk full");
                };
                break;
            case "temp path taken by a folder":
                Directory.CreateDirectory(TempPath);
                break;
            default:
                target = folder.File("folder");
                Directory.CreateDirectory(target);
                break;
        }
        // In the rename case the target is a folder, so there is no old file to prepare.
        if (target == FilePath)
            File.WriteAllText(FilePath, "old");

        Assert.ThrowsAny<Exception>(() => AtomicFile.Replace(target, write));

        if (target == FilePath)
            Assert.Equal("old", File.ReadAllText(FilePath));
        else
            Assert.True(Directory.Exists(target));
        // The temp file made by the failed write is gone; a folder in its way is not the helper's to remove.
        Assert.False(File.Exists(AtomicFile.TemporaryPath(target)));
        // File.Exists is false for a folder, so the check before this one also passes when a
        // folder holds the temp path; this one shows that the folder is still there.
        Assert.Equal(failure == "temp path taken by a folder", Directory.Exists(TempPath));
    }

    [Fact]
    public void A_temp_file_left_as_a_link_is_replaced_and_what_it_points_to_is_left_alone()
    {
        // Opening the leftover link for writing would follow it and overwrite this file.
        var elsewhere = folder.File("elsewhere.txt");
        File.WriteAllText(elsewhere, "not ours to change");
        File.CreateSymbolicLink(TempPath, elsewhere);

        AtomicFile.Replace(FilePath, Encoding.UTF8.GetBytes("secret"));

        Assert.Equal("not ours to change", File.ReadAllText(elsewhere));
        Assert.Equal("secret", File.ReadAllText(FilePath));
        // Renaming the link itself into place would make the target a link, so it has to be an
        // ordinary file.
        Assert.Null(new FileInfo(FilePath).LinkTarget);
        Assert.False(File.Exists(TempPath));
    }

    [Fact]
    public void A_mode_given_for_unix_is_the_new_files_even_over_a_temp_file_left_with_a_wider_one()
    {
        // Unix file modes are not supported on Windows, where these calls throw.
        if (OperatingSystem.IsWindows())
            return;
        File.WriteAllText(TempPath, "left by a run that stopped");
        // A creation mode only applies to a file that is newly made. Reusing this leftover would
        // keep it readable by group and others, and the rename would carry that over to the
        // target.
        File.SetUnixFileMode(TempPath, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.GroupRead | UnixFileMode.OtherRead);

        AtomicFile.Replace(FilePath, Encoding.UTF8.GetBytes("secret"), UnixFileMode.UserRead | UnixFileMode.UserWrite);

        Assert.Equal("secret", File.ReadAllText(FilePath));
        Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(FilePath));
    }
}
