namespace Vexlo.Platform.Core;

/// <summary>A window size, or a full-screen video mode, that the game asks its window for.</summary>
public readonly record struct WindowMode(int Width, int Height, bool FullScreen);

/// <summary>
/// What the game asks of the window it runs in: its size or full-screen mode, the master volume and
/// web pages to open in the system browser. The host reads it every frame. Under automation the
/// window keeps the size it was started with and no browser opens: requests are only recorded.
/// </summary>
public sealed class HostControl
{
    public const float DefaultMasterVolume = 0.8f;

    private readonly Log _log;
    private readonly List<string> _openedUrls = new();
    private float _masterVolume = DefaultMasterVolume;

    internal HostControl(Log log) => _log = log;

    /// <summary>Set by a host run by a script, a fixed clock or a frame count: nothing outside the game is touched.</summary>
    public bool Automated { get; set; }

    /// <summary>Opens an address in the system browser; set by a windowed host.</summary>
    public Action<string>? Browser { get; set; }

    /// <summary>The monitor's resolution in pixels, set by the window (the window's own size headless).</summary>
    public (int Width, int Height)? NativeScreen { get; set; }

    /// <summary>Overall loudness, 0..1; values outside are clamped.</summary>
    public float MasterVolume
    {
        get => _masterVolume;
        set => _masterVolume = float.IsFinite(value) ? Math.Clamp(value, 0f, 1f) : DefaultMasterVolume;
    }

    /// <summary>The window mode asked for last, kept for the record even once applied.</summary>
    public WindowMode? LastWindowRequest { get; private set; }

    private WindowMode? _pendingWindow;

    public void RequestWindow(WindowMode mode)
    {
        LastWindowRequest = mode;
        _pendingWindow = mode;
    }

    /// <summary>The mode asked for since the last call, for the host to apply; null when none.</summary>
    public WindowMode? TakeWindowRequest()
    {
        var mode = _pendingWindow;
        _pendingWindow = null;
        return mode;
    }

    /// <summary>Addresses the game asked to open, in order (whether or not a browser opened them).</summary>
    public IReadOnlyList<string> OpenedUrls => _openedUrls;

    /// <summary>
    /// Opens a web address: only absolute http and https addresses are passed on, so a link can never
    /// start a program or open a local file.
    /// </summary>
    public void OpenUrl(string url)
    {
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps))
        {
            _log.Warning($"'{url}' is not a web address; it was not opened");
            return;
        }
        _openedUrls.Add(uri.AbsoluteUri);
        if (Automated || Browser is null)
        {
            _log.Info($"web link {uri.AbsoluteUri} recorded, not opened");
            return;
        }
        Browser(uri.AbsoluteUri);
    }
}
