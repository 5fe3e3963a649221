using System.Buffers.Binary;
using System.Runtime.InteropServices;
using System.Text;

namespace Knucklebone.Engine;

/// <summary>What sits at a path: a save may only ever be read from a regular file.</summary>
internal enum FileKindValue { Missing, Regular, Folder, Pipe, Device, Socket, Other, Unknown }

/// <summary>
/// Tells regular files from pipes, devices and sockets, following symbolic links. Opening a named pipe blocks
/// until someone writes to it and a device like /dev/zero never ends, so the save code asks before it opens.
/// On Linux the answer comes from statx (whose layout is the same on every architecture); elsewhere only
/// folders and missing files are told apart and the rest is <see cref="FileKindValue.Unknown"/>.
/// </summary>
internal static class FileKind
{
    const int AtCurrentFolder = -100;
    const uint StatxType = 0x1;
    const int StatxModeOffset = 28;
    const int StatxSize = 256;

    static bool statxMissing;

    public static FileKindValue Of(string path)
    {
        if (Directory.Exists(path)) return FileKindValue.Folder;
        if (!File.Exists(path)) return FileKindValue.Missing;
        if (!OperatingSystem.IsLinux() || statxMissing) return OperatingSystem.IsWindows() ? FileKindValue.Regular : FileKindValue.Unknown;

        var buffer = new byte[StatxSize];
        try
        {
            if (statx(AtCurrentFolder, NativePath(path), 0, StatxType, buffer) != 0)
                return Marshal.GetLastPInvokeError() == 2 ? FileKindValue.Missing : FileKindValue.Unknown; // 2: ENOENT
        }
        catch (Exception ex) when (ex is EntryPointNotFoundException or DllNotFoundException)
        {
            statxMissing = true; // a C library older than statx (glibc 2.28)
            return FileKindValue.Unknown;
        }
        return (BinaryPrimitives.ReadUInt16LittleEndian(buffer.AsSpan(StatxModeOffset)) & 0xF000) switch
        {
            0x8000 => FileKindValue.Regular,
            0x4000 => FileKindValue.Folder,
            0x1000 => FileKindValue.Pipe,
            0x2000 or 0x6000 => FileKindValue.Device,
            0xC000 => FileKindValue.Socket,
            _ => FileKindValue.Other,
        };
    }

    public static string Describe(FileKindValue kind) => kind switch
    {
        FileKindValue.Folder => "a folder",
        FileKindValue.Pipe => "a named pipe",
        FileKindValue.Device => "a device",
        FileKindValue.Socket => "a socket",
        _ => "not a regular file",
    };

    // Linux file names are bytes; the path goes over as UTF-8 with its closing zero, whatever the locale.
    static byte[] NativePath(string path)
    {
        var bytes = new byte[Encoding.UTF8.GetByteCount(path) + 1];
        Encoding.UTF8.GetBytes(path, bytes);
        return bytes;
    }

    [DllImport("libc", SetLastError = true)]
    static extern int statx(int dirfd, byte[] path, int flags, uint mask, byte[] buffer);
}
