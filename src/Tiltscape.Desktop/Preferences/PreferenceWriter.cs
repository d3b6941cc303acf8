using System.Diagnostics;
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
/// lost: read, change and write happen under an exclusive lock on a lock file beside it, and the
/// new text replaces the old by rename. Files are created readable by their owner only.
/// </summary>
public sealed class PreferenceWriter
{
    private const UnixFileMode OwnerOnly = UnixFileMode.UserRead | UnixFileMode.UserWrite;
    private const UnixFileMode OwnerOnlyFolder = OwnerOnly | UnixFileMode.UserExecute;

    public PreferenceWriter(string path, TimeSpan? lockTimeout = null)
    {
        Path = path;
        LockTimeout = lockTimeout ?? TimeSpan.FromSeconds(10);
    }

    /// <summary>The file as named (a link stays a link: the file it points to is replaced).</summary>
    public string Path { get; }

    public TimeSpan LockTimeout { get; }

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
        string target = ResolveTarget(Path);
        string folder = System.IO.Path.GetDirectoryName(target) ?? ".";
        try
        {
            if (!Directory.Exists(folder))
            {
                if (OperatingSystem.IsWindows())
                {
                    Directory.CreateDirectory(folder);
                }
                else
                {
                    Directory.CreateDirectory(folder, OwnerOnlyFolder);
                }
            }
            using FileStream lockFile = AcquireLock(target + ".lock");
            OrderedDictionary<string, JsonElement> values = ReadForUpdate(target);
            if (!change(values))
            {
                return false;
            }
            Replace(target, folder, PreferenceFile.Format(values));
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new PreferenceWriteException($"{Path}: cannot be written: {e.Message}", e);
        }
    }

    private static OrderedDictionary<string, JsonElement> ReadForUpdate(string target)
    {
        string text;
        try
        {
            text = File.ReadAllText(target);
        }
        catch (Exception e) when (e is FileNotFoundException or DirectoryNotFoundException)
        {
            return new OrderedDictionary<string, JsonElement>(StringComparer.Ordinal);
        }
        if (!PreferenceFile.TryParse(text, out OrderedDictionary<string, JsonElement> values, out string? error))
        {
            throw new PreferenceWriteException($"{target}: {error}; fix or remove it first (nothing was written)");
        }
        return values;
    }

    private FileStream AcquireLock(string lockPath)
    {
        var options = new FileStreamOptions
        {
            Mode = FileMode.OpenOrCreate,
            Access = FileAccess.ReadWrite,
            // FileShare.None takes an exclusive advisory lock (flock) on Unix, seen by every process.
            Share = FileShare.None,
        };
        if (!OperatingSystem.IsWindows())
        {
            options.UnixCreateMode = OwnerOnly;
        }
        var clock = Stopwatch.StartNew();
        int wait = 1;
        while (true)
        {
            try
            {
                return new FileStream(lockPath, options);
            }
            catch (IOException) when (clock.Elapsed < LockTimeout && File.Exists(lockPath))
            {
                // Held by another writer: wait a little longer each time.
                Thread.Sleep(wait);
                wait = Math.Min(wait * 2, 20);
            }
            catch (IOException e) when (File.Exists(lockPath))
            {
                throw new PreferenceWriteException($"{Path}: another writer has held the lock for {LockTimeout.TotalSeconds:0} s; nothing was written", e);
            }
        }
    }

    private static void Replace(string target, string folder, byte[] content)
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
    }

    private static void TryDelete(string path)
    {
        try
        {
            File.Delete(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Left behind: a hidden temporary file harms no reader.
        }
    }

    /// <summary>The file a path names, following links, so that a linked file is updated in place of the link.</summary>
    private static string ResolveTarget(string path)
    {
        string full = System.IO.Path.GetFullPath(path);
        try
        {
            FileSystemInfo? linked = new FileInfo(full).ResolveLinkTarget(returnFinalTarget: true);
            return linked?.FullName ?? full;
        }
        catch (IOException)
        {
            return full;
        }
    }
}
