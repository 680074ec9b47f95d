using System.ComponentModel;
using System.Diagnostics;

namespace Dentro.Game;

/// <summary>
/// Opens web addresses with the desktop's default opener (xdg-open, open, or the shell on Windows). Only absolute
/// http and https addresses are handed over, as one argument, so a configured text can never become a command or a
/// local file.
/// </summary>
public sealed class DesktopLinkOpener : ILinkOpener
{
    private readonly MainThreadLog _log;

    public DesktopLinkOpener(MainThreadLog log) => _log = log ?? throw new ArgumentNullException(nameof(log));

    /// <summary>True when <paramref name="url"/> is an absolute http or https address.</summary>
    public static bool IsWebAddress(string? url) =>
        Uri.TryCreate(url?.Trim(), UriKind.Absolute, out var uri) && (uri.Scheme == Uri.UriSchemeHttps || uri.Scheme == Uri.UriSchemeHttp);

    public bool Open(string url)
    {
        if (!IsWebAddress(url))
        {
            _log.Warning($"Not opened: {ServiceHttp.Describe(url)} is not a web address");
            return false;
        }
        string address = new Uri(url.Trim(), UriKind.Absolute).AbsoluteUri;
        try
        {
            ProcessStartInfo start;
            if (OperatingSystem.IsWindows())
                start = new ProcessStartInfo(address) { UseShellExecute = true };
            else
            {
                start = new ProcessStartInfo(OperatingSystem.IsMacOS() ? "open" : "xdg-open") { UseShellExecute = false };
                start.ArgumentList.Add(address);
            }
            using var process = Process.Start(start);
            return process is not null;
        }
        catch (Exception e) when (e is Win32Exception or InvalidOperationException or PlatformNotSupportedException)
        {
            _log.Warning($"The desktop could not open {ServiceHttp.Describe(address)}: {e.Message.ReplaceLineEndings(" ")}");
            return false;
        }
    }
}
