using System.Runtime.InteropServices;

namespace Lifeline.Platform.Content;

/// <summary>
/// Reading a data file's bytes, whatever stands under its name. Only a regular file of bounded size
/// is read: a named pipe would block the frame until someone writes into it, and a link to a device
/// such as /dev/zero would be read until memory runs out.
/// </summary>
public static class ContentFile
{
    /// <summary>The largest data file read (scenes, prefabs, settings): far above any real one.</summary>
    public const int MaxBytes = 8 << 20;

    /// <summary>
    /// The bytes of the file at <paramref name="path"/>. Throws <see cref="IOException"/> with a message
    /// fit to follow the file's name ("is a folder, not a file", "is not a regular file", "is larger than
    /// ...") for anything but a regular file of at most <paramref name="maxBytes"/> bytes.
    /// </summary>
    public static byte[] ReadAllBytes(string path, int maxBytes = MaxBytes)
    {
        if (Directory.Exists(path))
        {
            throw new IOException("is a folder, not a file");
        }
        if (!File.Exists(path))
        {
            throw new FileNotFoundException("does not exist", path);
        }
        if (Kind(path) is { } kind && kind != "a regular file")
        {
            throw new IOException($"is {kind}, not a regular file");
        }
        using var fs = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete, 1, FileOptions.None);
        long length = fs.CanSeek ? fs.Length : -1;
        if (length > maxBytes)
        {
            throw new IOException($"is larger than {Size(maxBytes)}");
        }
        // Read to the end, not to the length told: a file can grow while it is read.
        var buffer = new byte[Math.Max(0, length) + 1];
        int read = 0;
        while (true)
        {
            if (read == buffer.Length)
            {
                if (buffer.Length > maxBytes)
                {
                    throw new IOException($"is larger than {Size(maxBytes)}");
                }
                Array.Resize(ref buffer, (int)Math.Min((long)maxBytes + 1, buffer.Length * 2L + 4096));
            }
            int n = fs.Read(buffer, read, buffer.Length - read);
            if (n == 0)
            {
                break;
            }
            read += n;
        }
        return read == buffer.Length ? buffer : buffer[..read];
    }

    private static string Size(long bytes) => bytes >= 1 << 20 ? $"{bytes / (1 << 20)} MB" : $"{bytes} bytes";

    /// <summary>What stands at <paramref name="path"/> (links followed), or null where the system cannot say.</summary>
    public static string? Kind(string path)
    {
        if (OperatingSystem.IsWindows())
        {
            return null;
        }
        // The runtime's own status call: its layout is the runtime's, the same on every system it runs on,
        // where the C library's differs from one processor to the next.
        var status = new byte[256];
        int rc;
        try
        {
            rc = NativeStat(path, status);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return null;
        }
        if (rc != 0)
        {
            return null;
        }
        int mode = BitConverter.ToInt32(status, 4);
        return (mode & 0xF000) switch
        {
            0x8000 => "a regular file",
            0x4000 => "a folder",
            0x1000 => "a named pipe",
            0x2000 => "a character device",
            0x6000 => "a block device",
            0xC000 => "a socket",
            _ => "not a file",
        };
    }

    [DllImport("libSystem.Native", EntryPoint = "SystemNative_Stat", SetLastError = true)]
    private static extern int NativeStat([MarshalAs(UnmanagedType.LPUTF8Str)] string path, byte[] status);
}
