using System.Runtime.InteropServices;
using System.Text;
using Microsoft.Win32.SafeHandles;

namespace RushCity.Platform;

/// <summary>
/// Reads the small files of the data folder. Only a regular file is read, and only up to a size limit: a pipe,
/// a device or an endless file in a data file's place is refused at once instead of hanging the start or
/// filling the memory. Damaged files are kept beside themselves under numbered ".bad" names.
/// </summary>
public static class DataFile
{
    /// <summary>The most any data file may hold; real ones are a few kilobytes.</summary>
    public const int MaxBytes = 4 * 1024 * 1024;

    static readonly UTF8Encoding Utf8 = new(encoderShouldEmitUTF8Identifier: false);

    /// <summary>
    /// The whole file. Throws <see cref="FileNotFoundException"/> when there is none, and an
    /// <see cref="IOException"/> saying why for a folder, a file that is not a regular file, or one over
    /// <paramref name="maxBytes"/>.
    /// </summary>
    public static byte[] ReadAllBytes(string path, int maxBytes = MaxBytes)
    {
        if (Directory.Exists(path)) throw new IOException($"{path} is a folder, not a file");
        using var fs = OpenWithoutBlocking(path);
        // A pipe, socket or terminal cannot seek; a regular file can.
        if (!fs.CanSeek) throw new IOException($"{path} is not a regular file");
        if (fs.Length > maxBytes) throw new IOException($"{path} holds {fs.Length} bytes, over the limit of {maxBytes}");
        // Read one byte past the limit, so a device that claims no length but never ends is caught too.
        var buffer = new byte[(int)Math.Min(fs.Length, maxBytes) + 1];
        var total = 0;
        while (true)
        {
            if (total == buffer.Length)
            {
                if (total > maxBytes) throw new IOException($"{path} holds more than the limit of {maxBytes} bytes");
                Array.Resize(ref buffer, (int)Math.Min((long)buffer.Length * 2, maxBytes + 1L));
            }
            var n = fs.Read(buffer, total, buffer.Length - total);
            if (n == 0) break;
            total += n;
        }
        if (total > maxBytes) throw new IOException($"{path} holds more than the limit of {maxBytes} bytes");
        Array.Resize(ref buffer, total);
        return buffer;
    }

    /// <summary>The whole file as UTF-8 text (a byte-order mark is dropped); throws as <see cref="ReadAllBytes"/>.</summary>
    public static string ReadAllText(string path, int maxBytes = MaxBytes) => Text(ReadAllBytes(path, maxBytes));

    /// <summary>UTF-8 text of bytes read from a data file, without a byte-order mark.</summary>
    public static string Text(byte[] bytes)
    {
        var bom = bytes.Length >= 3 && bytes[0] == 0xEF && bytes[1] == 0xBB && bytes[2] == 0xBF ? 3 : 0;
        return Utf8.GetString(bytes, bom, bytes.Length - bom);
    }

    /// <summary>
    /// Keeps <paramref name="bytes"/>, the content of the damaged file at <paramref name="path"/>, under the first
    /// free name of "path.bad", "path.bad2", ... When <paramref name="limit"/> copies are there already, the
    /// oldest gives its name to the new one. Returns the copy's path, or null with <paramref name="error"/> set.
    /// </summary>
    public static string? KeepDamaged(string path, byte[] bytes, int limit, out string? error)
    {
        error = null;
        try
        {
            string? target = null, oldest = null;
            var oldestTime = DateTime.MaxValue;
            var copies = 0;
            for (var i = 1; target is null; i++)
            {
                var name = i == 1 ? path + ".bad" : $"{path}.bad{i}";
                if (!Path.Exists(name)) { target = name; break; }
                if (!File.Exists(name)) continue; // a folder in the way: try the next name
                copies++;
                var time = File.GetLastWriteTimeUtc(name);
                if (time < oldestTime) { oldestTime = time; oldest = name; }
                if (copies >= limit && oldest is not null)
                {
                    File.Delete(oldest);
                    target = oldest;
                }
            }
            using (var fs = new FileStream(target, FileMode.CreateNew, FileAccess.Write, FileShare.None))
                fs.Write(bytes);
            return target;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            error = e.Message;
            return null;
        }
    }

    /// <summary>
    /// Opens a data file to add lines at its end, creating it when missing. A pipe or device in its place is
    /// refused with an <see cref="IOException"/> instead of waiting for a reader.
    /// </summary>
    public static FileStream OpenAppend(string path, FileShare share)
    {
        if (!Path.Exists(path) || !(OperatingSystem.IsLinux() || OperatingSystem.IsMacOS()))
            return new FileStream(path, FileMode.Append, FileAccess.Write, share);
        var fs = OpenWithoutBlocking(path, write: true);
        if (!fs.CanSeek)
        {
            fs.Dispose();
            throw new IOException($"{path} is not a regular file");
        }
        fs.Seek(0, SeekOrigin.End);
        return fs;
    }

    static FileStream OpenWithoutBlocking(string path, bool write = false)
    {
        // Opening a pipe waits for the other end; non-blocking, it opens at once (or fails) and is refused.
        int flags;
        if (OperatingSystem.IsLinux()) flags = 0x800 | 0x80000 | (write ? 0x1 | 0x400 : 0); // O_NONBLOCK | O_CLOEXEC, O_WRONLY | O_APPEND
        else if (OperatingSystem.IsMacOS()) flags = 0x4 | 0x1000000 | (write ? 0x1 | 0x8 : 0);
        else return new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite, 1);
        var fd = Open(path, flags);
        if (fd < 0)
        {
            var errno = Marshal.GetLastPInvokeError();
            var why = Marshal.GetPInvokeErrorMessage(errno);
            throw errno switch
            {
                2 => new FileNotFoundException($"Could not find file '{path}'", path),
                1 or 13 => new UnauthorizedAccessException($"Access to the path '{path}' is denied ({why})"),
                6 => new IOException($"{path} is not a regular file (a pipe with no reader)"), // ENXIO
                _ => new IOException($"{path} could not be opened ({why})"),
            };
        }
        return new FileStream(new SafeFileHandle(fd, ownsHandle: true), write ? FileAccess.Write : FileAccess.Read, 1);
    }

    [DllImport("libc", EntryPoint = "open", SetLastError = true)]
    static extern int Open(string path, int flags);
}
