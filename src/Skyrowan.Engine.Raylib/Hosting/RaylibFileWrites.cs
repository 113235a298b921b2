using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Raylib_cs;
using Rl = Raylib_cs.Raylib;

namespace Skyrowan.Engine.Raylib.Hosting;

/// <summary>
/// Every file raylib itself would write goes through here, and only the file the game asked for is
/// written. raylib saves a screenshot of its own into the working directory when F12 is pressed (and
/// an animated recording on Ctrl+F12); those writes are dropped, so F12 leaves exactly one picture:
/// the game's, where <see cref="WindowHost.ScreenshotDirectory"/> says.
/// </summary>
internal static unsafe class RaylibFileWrites
{
    private static string? allowed;
    private static bool installed;

    /// <summary>
    /// Routes raylib's file saving through the gate, and its log lines to standard output as raylib
    /// prints them, less its complaint about a screenshot the gate dropped (once per process).
    /// </summary>
    public static void Install()
    {
        if (installed)
            return;
        Rl.SetSaveFileDataCallback(&Save);
        Rl.SetTraceLogCallback(&Trace);
        installed = true;
    }

    /// <summary>Runs <paramref name="write"/> (a raylib export) with permission to write exactly <paramref name="path"/>.</summary>
    public static bool WriteOnly(string path, Func<bool> write)
    {
        allowed = path;
        try
        {
            return write();
        }
        finally
        {
            allowed = null;
        }
    }

    /// <summary>Files raylib tried to write that the game did not ask for (its own screenshots).</summary>
    public static int Dropped { get; private set; }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void Trace(int level, sbyte* format, sbyte* args)
    {
        try
        {
            var message = Logging.GetLogMessage((nint)format, (nint)args);
            // The gate answered raylib's own screenshot by writing nothing; raylib then says it could not save it.
            if (Dropped > 0 && message.Contains("Screenshot could not be saved", StringComparison.Ordinal))
                return;
            var prefix = (TraceLogLevel)level switch
            {
                TraceLogLevel.Trace => "TRACE",
                TraceLogLevel.Debug => "DEBUG",
                TraceLogLevel.Info => "INFO",
                TraceLogLevel.Warning => "WARNING",
                TraceLogLevel.Error => "ERROR",
                TraceLogLevel.Fatal => "FATAL",
                _ => "LOG",
            };
            Console.Out.WriteLine($"{prefix}: {message}");
        }
        catch (Exception ex) when (ex is not OutOfMemoryException)
        {
            // A log line that cannot be formatted is not worth stopping the game for.
        }
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static CBool Save(sbyte* fileName, void* data, int dataSize)
    {
        try
        {
            var name = Marshal.PtrToStringUTF8((nint)fileName);
            if (name is null || allowed is null || !string.Equals(Path.GetFullPath(name), allowed, StringComparison.Ordinal))
            {
                Dropped++;
                return true;
            }
            File.WriteAllBytes(name, new ReadOnlySpan<byte>(data, Math.Max(0, dataSize)));
            return true;
        }
        catch (Exception ex) when (ex is not OutOfMemoryException)
        {
            // Nothing may be thrown back into raylib; the export reports the failure.
            return false;
        }
    }
}
