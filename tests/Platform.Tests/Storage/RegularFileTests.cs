/*
 * Exercises RegularFile on paths that are not regular files and on ordinary ones. The theory puts
 * one kind of thing at a path, asks WhatElse to describe it and expects ReadAllBytes to throw with
 * that same description. The fact covers the size cap, text decoding and missing paths.
 */
using System.Net.Sockets;
using TallyTrail.Platform.Storage;
using Xunit;

namespace TallyTrail.Platform.Tests.Storage;

/// <summary>Only regular files are opened: a FIFO, a socket, a device or a folder is refused at once with one line naming it.</summary>
public sealed class RegularFileTests
{
    internal static void MakeFifo(string path)
    {
        using var p = System.Diagnostics.Process.Start("mkfifo", [path]);
        p.WaitForExit();
        Assert.Equal(0, p.ExitCode);
    }

    public static TheoryData<string, string> NotFiles => new()
    {
        { "fifo", "a named pipe (FIFO)" },
        { "socket", "a socket" },
        { "device", "a character device" },
        { "folder", "a folder" },
        { "link to a fifo", "a named pipe (FIFO)" },
    };

    [Theory]
    [MemberData(nameof(NotFiles))]
    public async Task WhatIsNotARegularFileIsRefusedWithoutBlockingAndNamed(string kind, string what)
    {
        if (OperatingSystem.IsWindows()) return;
        using var dir = new TempFolder();
        string path = dir.File("thing");
        Socket? socket = null;
        switch (kind)
        {
            case "fifo": MakeFifo(path); break;
            case "socket":
                socket = new Socket(AddressFamily.Unix, SocketType.Stream, ProtocolType.Unspecified);
                socket.Bind(new UnixDomainSocketEndPoint(path));
                break;
            case "device": path = "/dev/zero"; break;
            case "folder": Directory.CreateDirectory(path); break;
            case "link to a fifo":
                MakeFifo(dir.File("pipe"));
                File.CreateSymbolicLink(path, dir.File("pipe"));
                break;
        }
        // A using statement accepts null, so rows without a socket pass straight through; the
        // socket row keeps its socket bound until the checks are done.
        using (socket)
        {
            Assert.Equal(what, RegularFile.WhatElse(path));
            // A FIFO with no writer would hold an ordinary open for good; the refusal must come back at once.
            Task<NotARegularFileException> read = Task.Run(() => Assert.Throws<NotARegularFileException>(() => RegularFile.ReadAllBytes(path, 1 << 20)));
            // A read that blocks fails the test with a TimeoutException after 30 seconds instead
            // of hanging the run, which is why it was started on a pool thread.
            NotARegularFileException e = await read.WaitAsync(TimeSpan.FromSeconds(30));
            Assert.Equal(path + " is " + what + ", not a file", e.Message);
            Assert.DoesNotContain('\n', e.Message);
        }
    }

    [Fact]
    public void ARegularFileIsReadWholeWithinItsCapAndAMissingOneSaysSo()
    {
        using var dir = new TempFolder();
        string path = dir.File("a.bin");
        File.WriteAllBytes(path, [1, 2, 3, 4]);
        Assert.Null(RegularFile.WhatElse(path));
        Assert.Equal([1, 2, 3, 4], RegularFile.ReadAllBytes(path, 4));
        // The cap is inclusive: four bytes pass with a cap of 4 and throw with a cap of 3.
        Assert.Throws<FileTooLargeException>(() => RegularFile.ReadAllBytes(path, 3));
        // The first three bytes are the UTF-8 byte order mark, which ReadAllText must drop.
        File.WriteAllBytes(path, [0xEF, 0xBB, 0xBF, (byte)'h', (byte)'i']);
        Assert.Equal("hi", RegularFile.ReadAllText(path, 100));
        // Null also comes back for a missing path, so it does not prove that a file exists.
        Assert.Null(RegularFile.WhatElse(dir.File("none")));
        Assert.Throws<FileNotFoundException>(() => RegularFile.ReadAllBytes(dir.File("none"), 100));
        // The parent here is a file, not a folder, hence the different exception.
        Assert.Throws<DirectoryNotFoundException>(() => RegularFile.ReadAllBytes(Path.Combine(path, "below"), 100));
    }
}
