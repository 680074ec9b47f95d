using System.Runtime.InteropServices;

namespace Dentro.Engine.Storage;

/// <summary>
/// The staged replacement of a file on Linux through the system's own calls, on names encoded once
/// (<see cref="AtomicFile.Target"/>): open the staging file, write, flush to disk, close, rename over the target. The
/// runtime's file handle is an object with a finalizer made for every opening, some 100 bytes per save in play; a
/// bare descriptor is closed here on every path out instead. Failures throw as the runtime's file calls do: an
/// <see cref="UnauthorizedAccessException"/> for a refusal, a <see cref="DirectoryNotFoundException"/> for a missing
/// folder, an <see cref="IOException"/> naming the path otherwise.
/// </summary>
internal static partial class NativeFile
{
    private const int OWronly = 0x1;
    private const int OCreat = 0x40;
    private const int OTrunc = 0x200;
    private const int OCloexec = 0x80000;

    // Read and write for all, less the process's umask: what the runtime gives a new file.
    private const int NewFileMode = 0x1B6;

    private const int EIntr = 4;
    private const int ENoEnt = 2;
    private const int EPerm = 1;
    private const int EAcces = 13;
    private const int ERofs = 30;

    public static unsafe void Replace(AtomicFile.Target target, ReadOnlySpan<byte> bytes)
    {
        int fd;
        fixed (byte* staging = target.NativeStaging)
        {
            do
                fd = Open(staging, OWronly | OCreat | OTrunc | OCloexec, NewFileMode);
            while (fd < 0 && Marshal.GetLastPInvokeError() == EIntr);
        }
        if (fd < 0)
            throw Failure(Marshal.GetLastPInvokeError(), target.Staging);
        bool closed = false;
        try
        {
            fixed (byte* data = bytes)
            {
                int done = 0;
                while (done < bytes.Length)
                {
                    nint n = Write(fd, data + done, (nuint)(bytes.Length - done));
                    if (n < 0)
                    {
                        int error = Marshal.GetLastPInvokeError();
                        if (error == EIntr)
                            continue;
                        throw Failure(error, target.Staging);
                    }
                    done += (int)n;
                }
            }
            if (Fsync(fd) != 0)
                throw Failure(Marshal.GetLastPInvokeError(), target.Staging);
            closed = true;
            // A failed close after a successful flush still means the content is in doubt.
            if (Close(fd) != 0)
                throw Failure(Marshal.GetLastPInvokeError(), target.Staging);
        }
        finally
        {
            if (!closed)
                Close(fd);
        }
        fixed (byte* staging = target.NativeStaging)
        fixed (byte* path = target.NativePath)
        {
            if (Rename(staging, path) != 0)
                throw Failure(Marshal.GetLastPInvokeError(), target.Path);
        }
    }

    private static Exception Failure(int error, string path)
    {
        string reason = Marshal.GetPInvokeErrorMessage(error);
        return error switch
        {
            EAcces or EPerm or ERofs => new UnauthorizedAccessException($"Access to the path '{path}' is denied: {reason}"),
            // Creating a file fails so only when its folder is missing.
            ENoEnt => new DirectoryNotFoundException($"Could not find a part of the path '{path}'."),
            _ => new IOException($"{reason} : '{path}'", error),
        };
    }

    [LibraryImport("libc", EntryPoint = "open", SetLastError = true)]
    private static unsafe partial int Open(byte* path, int flags, int mode);

    [LibraryImport("libc", EntryPoint = "write", SetLastError = true)]
    private static unsafe partial nint Write(int fd, byte* buffer, nuint count);

    [LibraryImport("libc", EntryPoint = "fsync", SetLastError = true)]
    private static partial int Fsync(int fd);

    [LibraryImport("libc", EntryPoint = "close", SetLastError = true)]
    private static partial int Close(int fd);

    [LibraryImport("libc", EntryPoint = "rename", SetLastError = true)]
    private static unsafe partial int Rename(byte* from, byte* to);
}
