using System.Diagnostics;

namespace BusMission.Engine;

/// <summary>Opening web pages and quitting. The desktop host may replace the URL opener.</summary>
public class AppServices
{
    private readonly DebugLog _log;

    public AppServices(DebugLog log) => _log = log;

    public bool QuitRequested { get; private set; }

    /// <summary>False while the game window has lost the focus (fed by the host; gameplay may pause).</summary>
    public bool WindowFocused { get; set; } = true;

    /// <summary>Every address asked for, newest last (tests and the log read it).</summary>
    public List<string> OpenedUrls { get; } = new();

    /// <summary>Turns the real browser launch off (tests, headless runs).</summary>
    public bool LaunchBrowser { get; set; } = true;

    public void Quit() => QuitRequested = true;

    /// <summary>Take a quit request back (a soak run that keeps playing after pressing exit).</summary>
    public void CancelQuit() => QuitRequested = false;

    /// <summary>
    /// Open an http(s) address in the system's browser. The address goes to the opener as a
    /// single argument, never through a shell, and any other scheme is refused.
    /// </summary>
    public bool OpenUrl(string url)
    {
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps))
        {
            _log.Notice($"not opening '{url}': only http and https addresses are opened");
            return false;
        }
        OpenedUrls.Add(uri.AbsoluteUri);
        if (!LaunchBrowser) return true;
        try
        {
            var psi = new ProcessStartInfo { UseShellExecute = false };
            if (OperatingSystem.IsWindows())
            {
                psi.FileName = "rundll32";
                psi.ArgumentList.Add("url.dll,FileProtocolHandler");
            }
            else psi.FileName = OperatingSystem.IsMacOS() ? "open" : "xdg-open";
            psi.ArgumentList.Add(uri.AbsoluteUri);
            using var p = Process.Start(psi);
            return p is not null;
        }
        catch (Exception ex)
        {
            _log.Notice($"could not open {uri.AbsoluteUri}: {ex.Message}");
            return false;
        }
    }
}
