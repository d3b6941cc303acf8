using System.Text.Json;

namespace Tiltscape.Desktop.Preferences;

/// <summary>The file could not be changed; the message is one line for the user.</summary>
public sealed class PreferenceWriteException : Exception
{
    public PreferenceWriteException(string message)
        : base(message)
    {
    }

    public PreferenceWriteException(string message, Exception inner)
        : base(message, inner)
    {
    }
}

/// <summary>
/// Changes the preference file so that no reader sees half a file and no concurrent change is
/// lost: read, change and write happen under the folder's lock, and the new text replaces the
/// old by rename. A link is followed (the file it names is replaced); anything but a regular file
/// is left alone. A rewrite keeps the file's owner, group, mode, extended attributes and ACLs; a
/// file with more than one name (hard links) is written in place instead, which a rename would
/// split. A new file is readable by its owner only.
/// </summary>
public sealed class PreferenceWriter
{
    /// <summary>Temporary files of a writer that died are removed once they are this old.</summary>
    public static readonly TimeSpan StaleAge = TimeSpan.FromSeconds(30);

    private const UnixFileMode OwnerOnly = UnixFileMode.UserRead | UnixFileMode.UserWrite;
    private const UnixFileMode OwnerOnlyFolder = OwnerOnly | UnixFileMode.UserExecute;
    private const UnixFileMode Permissions = (UnixFileMode)0x1FF;

    private readonly Action<string>? note;

    /// <param name="path">The preference file.</param>
    /// <param name="lockTimeout">How long to wait for another writer (10 s unless given).</param>
    /// <param name="createFolders">Make a missing folder (the default location only: an explicit path must exist).</param>
    /// <param name="note">Told, in one line, what a write did differently from the usual (a file written in place).</param>
    public PreferenceWriter(string path, TimeSpan? lockTimeout = null, bool createFolders = false, Action<string>? note = null)
    {
        Path = path;
        this.note = note;
        LockTimeout = lockTimeout ?? TimeSpan.FromSeconds(10);
        CreateFolders = createFolders;
    }

    /// <summary>The file as named (a link stays a link: the file it points to is replaced).</summary>
    public string Path { get; }

    public TimeSpan LockTimeout { get; }

    public bool CreateFolders { get; }

    public void Set(string key, JsonElement value) => Update(values =>
    {
        values[key] = value;
        return true;
    });

    /// <summary>Removes a key; false when it was not there (the file is left alone).</summary>
    public bool Unset(string key) => Update(values => values.Remove(key));

    /// <summary>Writes a new counter value under a key, so that its watchers see a change; returns it.</summary>
    public int Touch(string key)
    {
        int next = 1;
        Update(values =>
        {
            if (values.TryGetValue(key, out JsonElement old) && old.ValueKind == JsonValueKind.Number && old.TryGetInt32(out int counter))
            {
                next = counter == int.MaxValue ? 1 : counter + 1;
            }
            values[key] = JsonSerializer.SerializeToElement(next);
            return true;
        });
        return next;
    }

    /// <summary>
    /// Runs <paramref name="change"/> on the current values under the lock and writes the result
    /// when it returns true. A file that does not parse is never overwritten.
    /// </summary>
    public bool Update(Func<OrderedDictionary<string, JsonElement>, bool> change)
    {
        try
        {
            string target = ResolveTarget();
            string folder = System.IO.Path.GetDirectoryName(target) ?? ".";
            EnsureFolder(target, folder);
            using PreferenceLock held = PreferenceLock.Acquire(folder, target, LockTimeout);
            FileFacts existing = UnixFile.Available ? UnixFile.Stat(target) : FileFacts.Missing;
            if (PreferenceFile.NotAFile(existing.Kind) is string notAFile)
            {
                throw new PreferenceWriteException($"{Describe(target)}: {notAFile}; nothing was written");
            }
            OrderedDictionary<string, JsonElement> values = ReadForUpdate(target);
            if (!change(values))
            {
                return false;
            }
            byte[] content = PreferenceFile.Format(values);
            if (content.Length > PreferenceFile.MaxBytes)
            {
                throw new PreferenceWriteException($"{Path}: the file would be larger than {PreferenceFile.MaxBytes / (1024 * 1024)} MiB, which no reader takes; nothing was written");
            }
            RemoveStaleTemporaries(target, folder);
            uint links = existing.Kind == FileKind.Regular ? HardLinks.Count(target) : 1;
            if (links > 1)
            {
                note?.Invoke($"{Describe(target)} has {links} names (hard links), which a rewrite by rename would split; it is written in place");
                WriteInPlace(target, content);
            }
            else
            {
                Replace(target, folder, content, existing, held);
            }
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new PreferenceWriteException($"{Path}: cannot be written: {e.Message}", e);
        }
    }

    private string Describe(string target) => target == Path ? Path : $"{Path} (a link to {target})";

    // Only the default location is made: a mistyped --prefs, or a link pointing nowhere, must not
    // create folders (as root, anywhere).
    private void EnsureFolder(string target, string folder)
    {
        if (Directory.Exists(folder))
        {
            return;
        }
        if (!CreateFolders || target != Path)
        {
            throw new PreferenceWriteException($"{Describe(target)}: the folder {folder} does not exist; nothing was written");
        }
        if (OperatingSystem.IsWindows())
        {
            Directory.CreateDirectory(folder);
        }
        else
        {
            Directory.CreateDirectory(folder, OwnerOnlyFolder);
        }
    }

    private OrderedDictionary<string, JsonElement> ReadForUpdate(string target)
    {
        PreferenceFileRead read = PreferenceFile.Read(target);
        return read.State switch
        {
            PreferenceFileState.Missing => new OrderedDictionary<string, JsonElement>(StringComparer.Ordinal),
            PreferenceFileState.Invalid => throw new PreferenceWriteException($"{read.Error}; fix or remove it first (nothing was written)"),
            _ => new OrderedDictionary<string, JsonElement>(read.Values, StringComparer.Ordinal),
        };
    }

    /// <summary>Temporary files of this file left by a writer that was killed (under the lock, none is being written).</summary>
    private static void RemoveStaleTemporaries(string target, string folder)
    {
        string prefix = $".{System.IO.Path.GetFileName(target)}.";
        DateTime before = DateTime.UtcNow - StaleAge;
        try
        {
            foreach (string file in Directory.EnumerateFiles(folder, prefix + "*.tmp"))
            {
                if (IsTemporaryName(System.IO.Path.GetFileName(file), prefix) && File.GetLastWriteTimeUtc(file) < before)
                {
                    TryDelete(file);
                }
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // An unreadable folder: the rename below reports what matters.
        }
    }

    /// <summary>".NAME.PID.32HEX.tmp", as <see cref="Replace"/> names them.</summary>
    internal static bool IsTemporaryName(string name, string prefix)
    {
        if (!name.StartsWith(prefix, StringComparison.Ordinal) || !name.EndsWith(".tmp", StringComparison.Ordinal))
        {
            return false;
        }
        string[] middle = name[prefix.Length..^4].Split('.');
        return middle.Length == 2 && middle[0].Length > 0 && middle[0].All(char.IsAsciiDigit)
            && middle[1].Length == 32 && middle[1].All(char.IsAsciiHexDigitLower);
    }

    private static void Replace(string target, string folder, byte[] content, FileFacts existing, PreferenceLock held)
    {
        string temporary = System.IO.Path.Combine(folder, $".{System.IO.Path.GetFileName(target)}.{Environment.ProcessId}.{Guid.NewGuid():N}.tmp");
        var options = new FileStreamOptions { Mode = FileMode.CreateNew, Access = FileAccess.Write, Share = FileShare.None };
        if (!OperatingSystem.IsWindows())
        {
            options.UnixCreateMode = OwnerOnly;
        }
        try
        {
            using (var stream = new FileStream(temporary, options))
            {
                if (existing.Kind == FileKind.Regular)
                {
                    KeepOwnerAndMode(stream, existing);
                    if (UnixFile.Available)
                    {
                        ExtendedAttributes.Copy(target, stream.SafeFileHandle);
                    }
                }
                stream.Write(content);
                stream.Flush(flushToDisk: true);
            }
            File.Move(temporary, target, overwrite: true);
        }
        catch
        {
            TryDelete(temporary);
            throw;
        }
        if (held.Folder is not null)
        {
            // The rename itself survives a power cut once the folder is on disk.
            UnixFile.FlushToDisk(held.Folder);
        }
    }

    // Every name keeps seeing the file. Under the lock no writer is in between; a reader may see a
    // part for a moment, which it treats as a file still being written.
    private static void WriteInPlace(string target, byte[] content)
    {
        using var stream = new FileStream(UnixFile.Available ? HardLinks.OpenForWriting(target) : File.OpenHandle(target, FileMode.Open, FileAccess.Write, FileShare.ReadWrite), FileAccess.Write, bufferSize: 0);
        stream.Write(content);
        stream.SetLength(content.Length);
        stream.Flush(flushToDisk: true);
    }

    // Root rewriting a user's file must leave it the user's. Owner first: chown clears set-id bits.
    private static void KeepOwnerAndMode(FileStream stream, FileFacts existing)
    {
        if (OperatingSystem.IsWindows())
        {
            return;
        }
        FileFacts mine = UnixFile.Stat(stream.SafeFileHandle);
        if (mine.Owner != existing.Owner || mine.Group != existing.Group)
        {
            // Refused unless root (or a group of the writer's own): the file then becomes the writer's, as any editor would leave it.
            _ = UnixFile.TryChangeOwner(stream.SafeFileHandle, existing.Owner, existing.Group)
                || UnixFile.TryChangeOwner(stream.SafeFileHandle, mine.Owner, existing.Group);
        }
        File.SetUnixFileMode(stream.SafeFileHandle, existing.Mode & Permissions);
    }

    private static void TryDelete(string path)
    {
        try
        {
            File.Delete(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Left behind: the next writer removes it once it is stale.
        }
    }

    /// <summary>The file the path names, following links, so that a linked file is updated in place of the link.</summary>
    private string ResolveTarget()
    {
        string full = System.IO.Path.GetFullPath(Path);
        var file = new FileInfo(full);
        if (file.LinkTarget is null)
        {
            return full;
        }
        FileSystemInfo? linked = file.ResolveLinkTarget(returnFinalTarget: true);
        return linked?.FullName ?? full;
    }
}
