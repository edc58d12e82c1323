using System.Runtime.InteropServices;
using System.Text;
using Microsoft.Win32.SafeHandles;

namespace TallyTrail.Platform.Storage;

/// <summary>
/// Opens files that come from outside (replays, the store, settings, assets, cached pictures) only when they are
/// regular files. On Linux and macOS the path is looked at first, then opened without blocking (a FIFO would
/// otherwise hang the opener until a writer comes) and the open file is looked at again, so a path swapped in
/// between is refused too. The runtime has no portable way to tell a FIFO, a socket or a device from a file
/// (FileInfo calls them all "Normal"), hence the few system calls here.
/// </summary>
public static class RegularFile
{
    private const int TypeMask = 0xF000;
    private const int Fifo = 0x1000;
    private const int CharDevice = 0x2000;
    private const int Folder = 0x4000;
    private const int BlockDevice = 0x6000;
    private const int Regular = 0x8000;
    private const int Symlink = 0xA000;
    private const int Socket = 0xC000;

    private const int ENOENT = 2;
    private const int ENOTDIR = 20;
    private const int EACCES = 13;
    private const int EPERM = 1;

    /// <summary>
    /// What path is when it is something other than a regular file ("a folder", "a named pipe (FIFO)", "a socket",
    /// "a character device", "a block device"), following links; null when it is a regular file or does not exist.
    /// </summary>
    public static string? WhatElse(string path)
    {
        if (OperatingSystem.IsWindows())
        {
            if (Directory.Exists(path)) return "a folder";
            if (!File.Exists(path)) return null;
            return (File.GetAttributes(path) & FileAttributes.Device) != 0 ? "a device" : null;
        }
        int mode = StatPath(path, out _);
        if (mode < 0) return null;
        return Describe(mode);
    }

    /// <summary>
    /// Opens path for reading, only when it is a regular file, and without blocking where the system allows.
    /// Throws <see cref="NotARegularFileException"/> (one line naming the path and what it is),
    /// <see cref="FileNotFoundException"/>, <see cref="UnauthorizedAccessException"/> or another IOException.
    /// </summary>
    public static FileStream OpenRead(string path)
    {
        ArgumentException.ThrowIfNullOrEmpty(path);
        string? other = WhatElse(path);
        if (other != null) throw new NotARegularFileException(path, other);
        if (OperatingSystem.IsWindows()) return new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read, 1);

        int fd = Native.Open(path, OperatingSystem.IsMacOS() ? Native.MacOpenFlags : Native.LinuxOpenFlags);
        if (fd < 0)
        {
            int errno = Marshal.GetLastPInvokeError();
            other = WhatElse(path);
            if (other != null) throw new NotARegularFileException(path, other);
            throw Failure(path, errno);
        }
        var handle = new SafeFileHandle((IntPtr)fd, ownsHandle: true);
        try
        {
            int mode = StatHandle(fd, out int errno);
            if (mode < 0) throw Failure(path, errno);
            other = Describe(mode);
            if (other != null) throw new NotARegularFileException(path, other);
            return new FileStream(handle, FileAccess.Read, 1);
        }
        catch
        {
            handle.Dispose();
            throw;
        }
    }

    /// <summary>The whole file, at most maxBytes long (else <see cref="FileTooLargeException"/>); opened as <see cref="OpenRead"/> does.</summary>
    public static byte[] ReadAllBytes(string path, long maxBytes)
    {
        using FileStream fs = OpenRead(path);
        long length = fs.Length;
        if (length > maxBytes) throw new FileTooLargeException(path, maxBytes);
        byte[] buffer = new byte[length];
        int read = 0;
        while (read < buffer.Length)
        {
            int n = fs.Read(buffer, read, buffer.Length - read);
            if (n == 0) return buffer[..read];
            read += n;
        }
        // A file that grew while it was read is read to its end, still within the cap.
        Span<byte> probe = stackalloc byte[1];
        if (fs.Read(probe) == 0) return buffer;
        using var rest = new MemoryStream();
        rest.Write(buffer);
        rest.Write(probe);
        byte[] chunk = new byte[81920];
        int more;
        while ((more = fs.Read(chunk)) > 0)
        {
            if (rest.Length + more > maxBytes) throw new FileTooLargeException(path, maxBytes);
            rest.Write(chunk, 0, more);
        }
        return rest.ToArray();
    }

    /// <summary>The whole file as UTF-8 text (a byte order mark dropped), at most maxBytes long; opened as <see cref="OpenRead"/> does.</summary>
    public static string ReadAllText(string path, long maxBytes)
    {
        byte[] bytes = ReadAllBytes(path, maxBytes);
        ReadOnlySpan<byte> text = bytes;
        if (text.StartsWith((ReadOnlySpan<byte>)[0xEF, 0xBB, 0xBF])) text = text[3..];
        return Encoding.UTF8.GetString(text);
    }

    private static string? Describe(int mode) => (mode & TypeMask) switch
    {
        Regular => null,
        Folder => "a folder",
        Fifo => "a named pipe (FIFO)",
        Socket => "a socket",
        CharDevice => "a character device",
        BlockDevice => "a block device",
        Symlink => "a symbolic link",
        _ => "not a regular file",
    };

    private static Exception Failure(string path, int errno) => errno switch
    {
        ENOENT => new FileNotFoundException("there is no file " + path, path),
        ENOTDIR => new DirectoryNotFoundException("a folder on the way to " + path + " is missing"),
        EACCES or EPERM => new UnauthorizedAccessException("access to " + path + " is denied"),
        _ => new IOException(path + " cannot be opened (" + Marshal.GetPInvokeErrorMessage(errno) + ")"),
    };

    // The file's type and mode bits, or -1 with errno set.
    private static int StatPath(string path, out int errno)
    {
        Span<byte> buffer = stackalloc byte[Native.StatBufferBytes];
        int rc = OperatingSystem.IsMacOS()
            ? Native.MacStat(path, buffer)
            : Native.LinuxStatx(Native.AtFdCwd, path, 0, Native.StatxType, buffer);
        errno = rc == 0 ? 0 : Marshal.GetLastPInvokeError();
        return rc == 0 ? Native.Mode(buffer) : -1;
    }

    private static int StatHandle(int fd, out int errno)
    {
        Span<byte> buffer = stackalloc byte[Native.StatBufferBytes];
        int rc = OperatingSystem.IsMacOS()
            ? Native.MacFstat(fd, buffer)
            : Native.LinuxStatx(fd, "", Native.AtEmptyPath, Native.StatxType, buffer);
        errno = rc == 0 ? 0 : Marshal.GetLastPInvokeError();
        return rc == 0 ? Native.Mode(buffer) : -1;
    }

    // statx's buffer has one layout on every Linux architecture (stx_mode at byte 28); macOS's stat64 keeps st_mode
    // at byte 4 on arm64 and x64 alike.
    private static class Native
    {
        public const int StatBufferBytes = 256;
        public const int AtFdCwd = -100;
        public const int AtEmptyPath = 0x1000;
        public const uint StatxType = 0x1;

        // O_RDONLY | O_NONBLOCK | O_NOCTTY | O_CLOEXEC
        public const int LinuxOpenFlags = 0x800 | 0x100 | 0x80000;
        public const int MacOpenFlags = 0x4 | 0x20000 | 0x1000000;

        public static int Mode(ReadOnlySpan<byte> buffer) =>
            OperatingSystem.IsMacOS() ? BitConverter.ToUInt16(buffer[4..]) : BitConverter.ToUInt16(buffer[28..]);

        public static int Open(string path, int flags) => OperatingSystem.IsMacOS() ? MacOpen(path, flags) : LinuxOpen(path, flags);

        // Every path goes over as UTF-8, said on each parameter; the analyser asks for a character set as well.
#pragma warning disable CA2101
        [DllImport("libc.so.6", EntryPoint = "open", SetLastError = true)]
        private static extern int LinuxOpen([MarshalAs(UnmanagedType.LPUTF8Str)] string path, int flags);

        [DllImport("libc.so.6", EntryPoint = "statx", SetLastError = true)]
        private static extern unsafe int LinuxStatx(int dirfd, [MarshalAs(UnmanagedType.LPUTF8Str)] string path, int flags, uint mask, byte* buffer);

        public static unsafe int LinuxStatx(int dirfd, string path, int flags, uint mask, Span<byte> buffer)
        {
            fixed (byte* p = buffer) return LinuxStatx(dirfd, path, flags, mask, p);
        }

        [DllImport("libSystem.dylib", EntryPoint = "open", SetLastError = true)]
        private static extern int MacOpen([MarshalAs(UnmanagedType.LPUTF8Str)] string path, int flags);

        [DllImport("libSystem.dylib", EntryPoint = "stat", SetLastError = true)]
        private static extern unsafe int MacStat([MarshalAs(UnmanagedType.LPUTF8Str)] string path, byte* buffer);
#pragma warning restore CA2101

        public static unsafe int MacStat(string path, Span<byte> buffer)
        {
            fixed (byte* p = buffer) return MacStat(path, p);
        }

        [DllImport("libSystem.dylib", EntryPoint = "fstat", SetLastError = true)]
        private static extern unsafe int MacFstat(int fd, byte* buffer);

        public static unsafe int MacFstat(int fd, Span<byte> buffer)
        {
            fixed (byte* p = buffer) return MacFstat(fd, p);
        }
    }
}
