using System.Runtime.InteropServices;
using System.Text;

namespace RollHome.Engine.Storage;

/// <summary>Tells a regular file from a pipe, socket or device under the same name, which .NET does not report.</summary>
internal static class FileKind
{
    private const int S_IFMT = 0xF000;
    private const int S_IFREG = 0x8000;

    // Both arguments are plain byte arrays, so the call needs no marshalling (and works compiled ahead of time).
    [DllImport("libc", EntryPoint = "stat")]
    private static extern int Stat(byte[] path, byte[] buffer);

    /// <summary>True when something that is not a regular file or a folder exists at the path; false when in doubt.</summary>
    public static bool IsOther(string path)
    {
        if (!OperatingSystem.IsLinux() || !File.Exists(path))
            return false;
        // Where st_mode sits in struct stat: after dev, ino and nlink on x86-64; after dev and ino on arm64.
        int modeOffset = RuntimeInformation.ProcessArchitecture switch
        {
            Architecture.X64 => 24,
            Architecture.Arm64 => 16,
            _ => -1,
        };
        if (modeOffset < 0)
            return false;
        try
        {
            byte[] buffer = new byte[256];
            byte[] name = Encoding.UTF8.GetBytes(path + "\0");
            if (Stat(name, buffer) != 0)
                return false;
            int mode = BitConverter.ToInt32(buffer, modeOffset);
            return (mode & S_IFMT) != S_IFREG;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return false;
        }
    }
}
