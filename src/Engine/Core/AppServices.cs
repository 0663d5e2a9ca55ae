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

    /// <summary>Opens an address instead of the system's opener (tests): true when a browser took it.</summary>
    public Func<Uri, bool>? Browser { get; set; }

    private readonly System.Collections.Concurrent.ConcurrentQueue<string> _unopened = new();

    /// <summary>
    /// An address no browser could open, oldest first: the opener was missing or failed at once,
    /// or said so when it ended (which may be a moment later, on its own thread). The game shows them.
    /// </summary>
    public bool TryTakeUnopenedUrl(out string url) => _unopened.TryDequeue(out url!);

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
        if (Browser is { } browser)
        {
            if (browser(uri)) return true;
            _unopened.Enqueue(uri.AbsoluteUri);
            return false;
        }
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
            var p = Process.Start(psi);
            if (p is null)
            {
                _unopened.Enqueue(uri.AbsoluteUri);
                return false;
            }
            // The opener ends at once with an error when no browser is set up (xdg-open: 3 or 4);
            // an opener that has already ended raises Exited as soon as it is asked to.
            var address = uri.AbsoluteUri;
            p.EnableRaisingEvents = true;
            p.Exited += (_, _) =>
            {
                try
                {
                    if (p.ExitCode != 0) _unopened.Enqueue(address);
                }
                catch (InvalidOperationException) { }
                finally { p.Dispose(); }
            };
            return true;
        }
        catch (Exception ex)
        {
            _log.Notice($"could not open {uri.AbsoluteUri}: {ex.Message}");
            _unopened.Enqueue(uri.AbsoluteUri);
            return false;
        }
    }
}
