using System.Runtime.InteropServices;
using System.Text;
using Microsoft.Win32.SafeHandles;

namespace FistStreet.Engine;

/// <summary>
/// Reading the files the program is given without trusting what they are: a file is read only
/// when it is a regular file, and never past a limit that fits its kind, so a named pipe, a
/// device that never ends (/dev/zero), a folder or a file far too big is an
/// <see cref="IOException"/> saying so, raised at once, never a hang or a full memory. On Linux
/// the file is opened without blocking and asked what it is through the open handle, so a pipe
/// is never waited on. Also tells files apart by what they are (device and inode), not by name.
/// </summary>
public static class BoundedFile
{
    /// <summary>The most one content file (a level file, an art, animation or sound recipe) may hold.</summary>
    public const long ContentLimit = 4 << 20;
    /// <summary>The most all the files of one level may hold together.</summary>
    public const long LevelLimit = 16 << 20;
    /// <summary>The most a file the program keeps for the player (settings, records) may hold.</summary>
    public const long KeptLimit = 256 << 10;

    /// <summary>A limit as a message says it.</summary>
    public static string Describe(long bytes) => bytes >= 1 << 20 ? $"{bytes >> 20} MiB" : $"{bytes >> 10} KiB";

    /// <summary>The text of the file (UTF-8, or as its byte-order mark says).</summary>
    public static string ReadText(string path, long limit)
    {
        var bytes = ReadBytes(path, limit);
        using var reader = new StreamReader(new MemoryStream(bytes), Encoding.UTF8, detectEncodingFromByteOrderMarks: true);
        return reader.ReadToEnd();
    }

    /// <summary>The bytes of the file; throws an <see cref="IOException"/> (or the usual
    /// not-found and permission exceptions) when it is not a regular file or holds more than
    /// <paramref name="limit"/> bytes.</summary>
    public static byte[] ReadBytes(string path, long limit)
    {
        if (Native.Usable)
        {
            using var handle = Native.OpenForReading(path);
            var stat = Native.FStat(handle);
            if (!stat.IsRegular) throw new IOException($"not a regular file ({stat.KindName})");
            if (stat.Size > limit) throw TooBig(limit);
            using var stream = new FileStream(handle, FileAccess.Read, 1);
            return ReadAtMost(stream, limit);
        }
        if (Directory.Exists(path)) throw new IOException("not a regular file (a directory)");
        using (var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read, 1))
            return ReadAtMost(stream, limit);
    }

    static IOException TooBig(long limit) => new($"the file is too big (more than {Describe(limit)})");

    static byte[] ReadAtMost(Stream stream, long limit)
    {
        var bytes = new MemoryStream();
        var chunk = new byte[1 << 16];
        int n;
        while ((n = stream.Read(chunk, 0, (int)Math.Min(chunk.Length, limit + 1 - bytes.Length))) > 0)
        {
            bytes.Write(chunk, 0, n);
            if (bytes.Length > limit) throw TooBig(limit);
        }
        return bytes.ToArray();
    }

    /// <summary>What a path names, followed through links: null when there is nothing there (or
    /// it cannot be asked).</summary>
    public static FileKind? Kind(string path)
    {
        if (!Native.Usable)
            return File.Exists(path) ? new FileKind(0, 0, Native.Regular, 0)
                 : Directory.Exists(path) ? new FileKind(0, 0, Native.DirectoryType, 0) : null;
        return Native.Stat(path);
    }

    /// <summary>What a file is and where it lives: two paths name one file when device and inode agree.</summary>
    public readonly record struct FileKind(ulong Device, ulong Inode, uint Type, long Size)
    {
        public bool IsRegular => Type == Native.Regular;
        public bool IsDirectory => Type == Native.DirectoryType;
        public bool IsCharacterDevice => Type == 0x2000;
        /// <summary>Whether the identity is known (it is not where the system cannot be asked).</summary>
        public bool HasIdentity => Device != 0 || Inode != 0;
        public string KindName => Type switch
        {
            0x1000 => "a named pipe",
            0x2000 => "a character device",
            Native.DirectoryType => "a directory",
            0x6000 => "a block device",
            0xC000 => "a socket",
            _ => "not a file of data",
        };
    }

    /// <summary>The C library's open, fstat and stat, read with the layout of struct stat on the
    /// 64-bit machines the program runs on (x64 and arm64 differ only in where the mode sits).</summary>
    static class Native
    {
        public const uint Regular = 0x8000, DirectoryType = 0x4000;
        const int ReadOnly = 0, NonBlocking = 0x800, CloseOnExec = 0x80000, StatSize = 256;

        public static readonly bool Usable = OperatingSystem.IsLinux()
            && (RuntimeInformation.ProcessArchitecture is Architecture.X64 or Architecture.Arm64);
        static readonly int ModeOffset = RuntimeInformation.ProcessArchitecture == Architecture.Arm64 ? 16 : 24;

        [DllImport("libc", EntryPoint = "open", SetLastError = true)] static extern int open(string path, int flags);
        [DllImport("libc", EntryPoint = "fstat", SetLastError = true)] static extern int fstat(int fd, byte[] buf);
        [DllImport("libc", EntryPoint = "stat", SetLastError = true)] static extern int stat(string path, byte[] buf);

        public static SafeFileHandle OpenForReading(string path)
        {
            if (string.IsNullOrEmpty(path) || path.Contains('\0')) throw new ArgumentException("not a usable file path");
            int fd = open(path, ReadOnly | NonBlocking | CloseOnExec);
            if (fd < 0) throw Error(path, Marshal.GetLastPInvokeError());
            return new SafeFileHandle(fd, ownsHandle: true);
        }

        public static FileKind FStat(SafeFileHandle handle)
        {
            var buf = new byte[StatSize];
            bool added = false;
            handle.DangerousAddRef(ref added);
            try
            {
                if (fstat((int)handle.DangerousGetHandle(), buf) != 0)
                    throw new IOException(Marshal.GetPInvokeErrorMessage(Marshal.GetLastPInvokeError()));
            }
            finally { if (added) handle.DangerousRelease(); }
            return Read(buf);
        }

        public static FileKind? Stat(string path)
        {
            if (string.IsNullOrEmpty(path) || path.Contains('\0')) return null;
            var buf = new byte[StatSize];
            return stat(path, buf) == 0 ? Read(buf) : null;
        }

        static FileKind Read(byte[] buf) => new(
            BitConverter.ToUInt64(buf, 0), BitConverter.ToUInt64(buf, 8),
            BitConverter.ToUInt32(buf, ModeOffset) & 0xF000, BitConverter.ToInt64(buf, 48));

        static Exception Error(string path, int errno) => errno switch
        {
            2 => new FileNotFoundException($"Could not find file '{path}'", path),
            13 or 1 => new UnauthorizedAccessException($"Access to the path '{path}' is denied"),
            _ => new IOException(Marshal.GetPInvokeErrorMessage(errno)),
        };
    }
}
