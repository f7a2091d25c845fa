/*
 * Checks what a PackageStore does when the entry at a cached name is no longer the plain file it
 * put there. The constructor makes a cache under the fixture's root with one 5000-byte file,
 * described by a PackageFile with its real size and SHA-256. The tests then lay a link, socket,
 * folder or FIFO at that name, or change the bytes, and watch listing, checking, opening and
 * moving in. FileKinds.PortableOnly is a static switch between the two sets of system calls, so it
 * is set before the store is used and put back in Dispose. A last test compares both sets
 * directly.
 */
using System.Security.Cryptography;
using Engine.Assets;
using Engine.Runtime;
using Tests.Shared;

namespace Engine.Tests.Assets;

/// <summary>
/// What the cache makes of the entry at a cached name, through statx and through the portable calls that
/// answer where statx is refused.
/// </summary>
public sealed class CacheEntryTests : IDisposable
{
    private readonly EngineFixture _f = new();
    private readonly PackageStore _store;
    /// <summary>
    /// xUnit makes a new instance for each case, so the content differs every time and the hash has
    /// to be computed from it.
    /// </summary>
    private readonly byte[] _bytes = RandomNumberGenerator.GetBytes(5000);
    private readonly PackageFile _file;

    public CacheEntryTests()
    {
        _store = new PackageStore("P", null, Path.Combine(_f.Root, "cache"), null);
        // File.WriteAllBytes makes no parent folders, so these must exist before the cached file
        // is written.
        _store.CreateCacheFolders();
        // Size and hash are those of the real bytes, so the entry starts out sound and a later
        // refusal can only come from what a test did to it.
        _file = new PackageFile("a_0123456789abcdef.bundle", _bytes.Length, Convert.ToHexStringLower(SHA256.HashData(_bytes)));
        File.WriteAllBytes(Cached, _bytes);
    }

    public void Dispose()
    {
        // The switch is static and outlives this instance; left on, it would send later tests
        // through the portable calls.
        FileKinds.PortableOnly = false;
        _f.Dispose();
    }

    private string Cached => _store.CachedFile(_file.Name);

    /// <summary>
    /// The target of a LinkOut entry. The tests read it afterwards to show that removing or
    /// replacing the link left the linked file's bytes alone.
    /// </summary>
    private string Outside => Path.Combine(_f.Root, "elsewhere", _file.Name);

    /// <summary>
    /// Pairs every kind with both settings of the switch: five kinds give ten cases.
    /// </summary>
    public static TheoryData<ForeignKind, bool> KindsAndCalls()
    {
        var data = new TheoryData<ForeignKind, bool>();
        foreach (var kind in Enum.GetValues<ForeignKind>())
            foreach (var portable in new[] { false, true })
                data.Add(kind, portable);
        return data;
    }

    [Theory]
    [MemberData(nameof(KindsAndCalls))]
    public void What_is_no_file_of_the_cache_is_not_listed_is_taken_out_by_the_check_and_the_load_and_a_download_renames_over_it(ForeignKind kind, bool portable)
    {
        FileKinds.PortableOnly = portable;
        ForeignEntry.Lay(Cached, kind, Outside);
        // Listing is tried first because the check below removes the entry, after which there
        // would be nothing left to omit.
        Assert.DoesNotContain(_file.Name, _store.CachedSizes().Keys);

        // A foreign entry makes the check throw instead of answering false, and the entry is gone
        // by the time the exception arrives.
        var e = Assert.Throws<PackageException>(() => _store.IsCachedAndSound(_file));
        Assert.Contains($"Package file {_file.Name} in the cache is {Described(kind)}, not a file of the cache's own;", e.Message);
        AssertTakenOut(kind);

        // The load's road takes it out the same way.
        ForeignEntry.Lay(WithFile(), kind, Outside);
        e = Assert.Throws<PackageException>(() => _store.OpenChecked(_file));
        Assert.Contains("not a file of the cache's own", e.Message);
        AssertTakenOut(kind);

        // A download that meets it at the rename (laid after the check) replaces it.
        ForeignEntry.Lay(WithFile(), kind, Outside);
        // Buffer size 0 turns off FileStream's own buffering, so the bytes reach the file without
        // a Flush before the open stream is handed over.
        var part = new FileStream(_store.PartialFile(_file.Name), FileMode.Create, FileAccess.ReadWrite, FileShare.None, 0);
        part.Write(_bytes);
        _store.MoveIntoCache(part, _file);
        // Links are not followed: otherwise a link left in place and pointing at a good file would
        // count as a file here.
        Assert.True(FileKinds.TryStat(Cached, out var entry, out _, followLinks: false) && entry.Kind == FileKinds.Kind.File, $"the cached name holds {entry.Kind}");
        Assert.True(_store.IsCachedAndSound(_file));
        Assert.Equal(_bytes, File.ReadAllBytes(Cached));
        if (kind == ForeignKind.LinkOut) Assert.Equal(_bytes, File.ReadAllBytes(Outside));
        using var read = _store.OpenChecked(_file)!.Value.Stream;
        Assert.Equal(_bytes.Length, read.Length);
    }

    /// <summary>
    /// The checks leave the name empty, so a real file is put back first and Lay starts from the
    /// same state as on its first call.
    /// </summary>
    private string WithFile()
    {
        if (!File.Exists(Cached)) File.WriteAllBytes(Cached, _bytes);
        return Cached;
    }

    private void AssertTakenOut(ForeignKind kind)
    {
        // Without following links, a link that leads nowhere still counts as present. The errno
        // must also match, so that a stat failing for another reason does not pass for a removal.
        Assert.False(FileKinds.TryStat(Cached, out _, out var errno, followLinks: false), "the entry is still there");
        Assert.Equal(FileKinds.NoSuchEntry, errno);
        if (kind == ForeignKind.LinkOut) Assert.Equal(_bytes, File.ReadAllBytes(Outside));
        if (kind == ForeignKind.Folder)
        {
            // A folder is moved aside within FilesFolder with its content kept, not deleted. The
            // test then deletes it, because this method runs twice in a case and Assert.Single
            // would find two folders the second time.
            var aside = Assert.Single(Directory.GetDirectories(_store.FilesFolder));
            Assert.Equal("kept", File.ReadAllText(Path.Combine(aside, ForeignEntry.KeptInFolder)));
            Directory.Delete(aside, true);
        }
    }

    private static string Described(ForeignKind kind) => kind switch
    {
        ForeignKind.Loop or ForeignKind.LinkOut => "a symbolic link",
        ForeignKind.Socket => "a socket",
        ForeignKind.Folder => "a folder",
        _ => "a FIFO",
    };

    /// <summary>
    /// Size and write time are made equal on purpose, so only the change time or the file's
    /// identity can tell the store that its earlier check no longer holds. The in-place case keeps
    /// the inode; the other renames a new file over the name.
    /// </summary>
    [Theory]
    [InlineData(false, false)]
    [InlineData(false, true)]
    [InlineData(true, false)]
    [InlineData(true, true)]
    public void A_file_replaced_with_the_same_size_and_write_time_but_other_bytes_is_hashed_again(bool inPlace, bool portable)
    {
        FileKinds.PortableOnly = portable;
        Assert.True(_store.IsCachedAndSound(_file));
        var written = File.GetLastWriteTimeUtc(Cached);
        var changed = ChangeTime(Cached);
        var other = (byte[])_bytes.Clone();
        // Flipping one bit of the last byte keeps the length and changes the hash.
        other[^1] ^= 1;
        if (inPlace)
        {
            // The same file (its inode) rewritten: only its change time tells, once the clock has moved on.
            var probe = Path.Combine(_f.Root, "probe");
            File.WriteAllText(probe, "");
            var deadline = DateTime.UtcNow.AddSeconds(10);
            // Change times advance in steps of the file system's clock, so a rewrite straight
            // after the check could get the very same value. The probe is touched until its change
            // time is later than the cached file's; a rewrite from then on is distinguishable. The
            // deadline turns a clock that stands still into a failure instead of an endless loop.
            while (ChangeTime(probe) <= changed)
            {
                Assert.True(DateTime.UtcNow < deadline, "the change time did not move on");
                File.SetLastWriteTimeUtc(probe, DateTime.UtcNow);
            }
            using (var s = new FileStream(Cached, FileMode.Open, FileAccess.Write))
                s.Write(other);
        }
        else
        {
            var copy = Cached + ".copy";
            File.WriteAllBytes(copy, other);
            File.Move(copy, Cached, overwrite: true);
        }
        // This comes after the bytes are written, since both ways of changing them leave a newer
        // write time.
        File.SetLastWriteTimeUtc(Cached, written);
        // Proves the setup: by size and write time the altered file looks the same as the one
        // already checked.
        Assert.Equal((_bytes.Length, written), (new FileInfo(Cached).Length, File.GetLastWriteTimeUtc(Cached)));

        var e = Assert.Throws<PackageException>(() => _store.IsCachedAndSound(_file));
        Assert.Contains("failed its check (its SHA-256 is", e.Message);
        Assert.False(File.Exists(Cached));
    }

    private static DateTime ChangeTime(string path)
    {
        using var h = File.OpenHandle(path);
        return FileKinds.Stat(h).Changed;
    }

    [Fact]
    public void The_portable_calls_tell_what_statx_tells()
    {
        var folder = Path.Combine(_f.Root, "kinds");
        Directory.CreateDirectory(folder);
        // ToArray runs the query once. Left lazy, it would write the files and lay the entries
        // again at each enumeration, and the two looks would see different entries.
        var paths = Enum.GetValues<ForeignKind>().Select(kind =>
        {
            var path = Path.Combine(folder, kind.ToString());
            File.WriteAllBytes(path, _bytes);
            ForeignEntry.Lay(path, kind, Path.Combine(_f.Root, "out-" + kind));
            return path;
        }).Append(Cached).Append(folder).ToArray();

        (FileKinds.Entry, FileKinds.Opened?)[] Look(bool portable)
        {
            FileKinds.PortableOnly = portable;
            // Pairs what the name itself is with what an opened handle reports, or null where the
            // entry cannot be opened for reading.
            return paths.Select(p =>
            {
                Assert.True(FileKinds.TryStat(p, out var entry, out _, followLinks: false), p);
                using var h = FileKinds.TryOpenRead(p, out _, followLinks: false);
                return (entry, h is null ? (FileKinds.Opened?)null : FileKinds.Stat(h));
            }).ToArray();
        }

        var byStatx = Look(false);
        // The order is that of the enum's values, then the cached file, then the folder that holds
        // them all.
        Assert.Equal(
            [FileKinds.Kind.Link, FileKinds.Kind.Link, FileKinds.Kind.Socket, FileKinds.Kind.Folder, FileKinds.Kind.Fifo, FileKinds.Kind.File, FileKinds.Kind.Folder],
            byStatx.Select(x => x.Item1.Kind));
        // Second from the end is the cached file, whose size and write time are known from
        // elsewhere.
        var file = byStatx[^2].Item2!.Value;
        Assert.Equal((_bytes.Length, File.GetLastWriteTimeUtc(Cached)), (file.Size, file.Written));
        Assert.NotEqual(default, file.Changed);
        Assert.Equal(byStatx, Look(true));
    }
}
