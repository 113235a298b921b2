using System.Diagnostics;
using System.Text;
using Skyrowan.Engine.Diagnostics;
using Skyrowan.Game.Platform;

namespace Skyrowan.Platform;

/// <summary>
/// Opens http(s) addresses in the desktop's browser with the platform's opener (xdg-open on Linux,
/// open on macOS), passing the address as one argument, never through a shell. Anything that is not
/// an absolute http(s) address is refused with one log line. In headless runs nothing is opened and
/// the request is logged. Each opener process is disposed once it has exited and its output has ended.
/// </summary>
internal sealed class DesktopLinks(Log log, bool headless, string? openerOverride = null) : ILinks
{
    /// <summary>Longest address shown in a log line.</summary>
    private const int LoggedLength = 200;

    private int running;

    /// <summary>Opener processes started and not yet disposed.</summary>
    internal int RunningOpeners => Volatile.Read(ref running);

    public void OpenUrl(string address)
    {
        if (!TryParse(address, out var uri))
        {
            log.Warning($"link not opened: '{Printable(address)}' is not an http(s) address");
            return;
        }
        var text = uri.AbsoluteUri;
        var shown = Printable(WithoutUserInfo(uri));
        if (headless)
        {
            log.Info($"link: {shown} (headless run: not opened)");
            return;
        }
        var opener = openerOverride ?? (OperatingSystem.IsLinux() || OperatingSystem.IsFreeBSD() ? "xdg-open"
            : OperatingSystem.IsMacOS() ? "open"
            : null);
        if (opener is null)
        {
            log.Warning($"link not opened: no browser opener on this platform ({shown})");
            return;
        }
        var psi = new ProcessStartInfo(opener) { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        psi.ArgumentList.Add(text);
        // The opener's (and the browser's) output is drained and dropped, so it never fills a pipe or
        // mixes into the game's own output. The game does not wait for it: a background task disposes
        // the process once it has exited and its output has ended.
        var process = new Process { StartInfo = psi };
        process.OutputDataReceived += static (_, _) => { };
        process.ErrorDataReceived += static (_, _) => { };
        try
        {
            if (!process.Start())
            {
                log.Warning($"link not opened: {opener} did not start");
                process.Dispose();
                return;
            }
            Interlocked.Increment(ref running);
            process.BeginOutputReadLine();
            process.BeginErrorReadLine();
            _ = DisposeWhenDone(process);
            log.Info($"link: opening {shown}");
        }
        catch (Exception ex) when (ex is System.ComponentModel.Win32Exception or InvalidOperationException or IOException)
        {
            log.Warning($"link not opened: {opener} could not be started ({ex.Message})");
            process.Dispose();
        }
    }

    private async Task DisposeWhenDone(Process process)
    {
        try
        {
            await process.WaitForExitAsync().ConfigureAwait(false);
        }
        catch (InvalidOperationException)
        {
        }
        finally
        {
            process.Dispose();
            Interlocked.Decrement(ref running);
        }
    }

    /// <summary>An absolute http or https address with a host, and nothing else.</summary>
    public static bool TryParse(string? address, out Uri uri)
    {
        uri = null!;
        if (string.IsNullOrWhiteSpace(address) || address.Length > 2048 || address.Any(char.IsControl))
            return false;
        if (!Uri.TryCreate(address.Trim(), UriKind.Absolute, out var parsed))
            return false;
        if (parsed.Scheme != Uri.UriSchemeHttp && parsed.Scheme != Uri.UriSchemeHttps)
            return false;
        if (string.IsNullOrEmpty(parsed.Host))
            return false;
        uri = parsed;
        return true;
    }

    /// <summary>The address as logged: a user name or password in it stays out of the log.</summary>
    private static string WithoutUserInfo(Uri uri) =>
        string.IsNullOrEmpty(uri.UserInfo) ? uri.AbsoluteUri : new UriBuilder(uri) { UserName = string.Empty, Password = string.Empty }.Uri.AbsoluteUri;

    /// <summary>Outside text made safe for one log line: control characters shown as '?', long text cut.</summary>
    private static string Printable(string? text)
    {
        if (text is null)
            return "(null)";
        var b = new StringBuilder(Math.Min(text.Length, LoggedLength + 1));
        foreach (var c in text)
        {
            if (b.Length >= LoggedLength)
            {
                b.Append('…');
                break;
            }
            b.Append(char.IsControl(c) ? '?' : c);
        }
        return b.ToString();
    }
}
