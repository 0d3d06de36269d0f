namespace Hizawa.Engine;

/// <summary>The debug log.</summary>
public interface ILog
{
    /// <summary>Writes one line.</summary>
    void Write(string line);
}

/// <summary>A log that keeps its lines, for tests and headless runs.</summary>
public sealed class MemoryLog : ILog
{
    private readonly List<string> _lines = [];
    private readonly Lock _lock = new();

    /// <summary>Lines written so far.</summary>
    public IReadOnlyList<string> Lines { get { lock (_lock) return _lines.ToArray(); } }

    /// <summary>Also passes each line on, for a console.</summary>
    public Action<string>? Echo { get; set; }

    /// <inheritdoc />
    public void Write(string line)
    {
        lock (_lock) _lines.Add(line);
        Echo?.Invoke(line);
    }
}

/// <summary>Device vibration.</summary>
public interface IVibrator
{
    /// <summary>Whether this device can vibrate.</summary>
    bool Supported { get; }

    /// <summary>One short pulse.</summary>
    void Vibrate();
}

/// <summary>Counts pulses instead of vibrating.</summary>
public sealed class RecordingVibrator(bool supported = true) : IVibrator
{
    /// <inheritdoc />
    public bool Supported { get; } = supported;

    /// <summary>Pulses asked for so far.</summary>
    public int Pulses { get; private set; }

    /// <inheritdoc />
    public void Vibrate() => Pulses++;
}

/// <summary>Hands an already checked absolute http or https address to the system.</summary>
public interface IUrlLauncher
{
    /// <summary>Opens the address; it arrives as one argument and never passes through a shell.</summary>
    void Open(Uri address);
}

/// <summary>Records the addresses it was asked to open.</summary>
public sealed class RecordingUrlLauncher : IUrlLauncher
{
    private readonly List<Uri> _opened = [];

    /// <summary>Addresses opened so far.</summary>
    public IReadOnlyList<Uri> Opened => _opened;

    /// <inheritdoc />
    public void Open(Uri address) => _opened.Add(address);
}

/// <summary>The system clipboard: what the player can paste elsewhere. It needs no network.</summary>
public interface IClipboard
{
    /// <summary>Puts a text on the clipboard in place of what was there.</summary>
    void SetText(string text);
}

/// <summary>Keeps the texts it was given instead of touching a clipboard, for tests and headless runs.</summary>
public sealed class RecordingClipboard : IClipboard
{
    private readonly List<string> _texts = [];

    /// <summary>Every text put on the clipboard so far, oldest first.</summary>
    public IReadOnlyList<string> Texts => _texts;

    /// <summary>What the clipboard holds now; null before the first text.</summary>
    public string? Text => _texts.Count == 0 ? null : _texts[^1];

    /// <inheritdoc />
    public void SetText(string text) => _texts.Add(text);
}

/// <summary>The system browser: converts a text to an absolute URI and opens it only when it is http or https.</summary>
public sealed class Browser(IUrlLauncher launcher, ILog log)
{
    /// <summary>
    /// Opens an address in the system browser. Returns false, and logs why, when the text is not an absolute
    /// http or https URI; such a text is never handed on.
    /// </summary>
    public bool Open(string address)
    {
        if (!Uri.TryCreate(address, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps))
        {
            log.Write($"browser: refused to open '{address}': not an absolute http or https address");
            return false;
        }
        launcher.Open(uri);
        return true;
    }
}

/// <summary>The device services a game uses: vibration, the browser, the clipboard and the log.</summary>
public sealed class Device
{
    /// <summary>A device of recording stand-ins.</summary>
    public Device() : this(new RecordingVibrator(), new RecordingUrlLauncher(), new MemoryLog()) { }

    /// <summary>A device of the given parts; without a clipboard, one that only records.</summary>
    public Device(IVibrator vibrator, IUrlLauncher launcher, ILog log, IClipboard? clipboard = null)
    {
        Vibrator = vibrator;
        Launcher = launcher;
        Log = log;
        Clipboard = clipboard ?? new RecordingClipboard();
        Browser = new Browser(launcher, log);
    }

    /// <summary>Vibration.</summary>
    public IVibrator Vibrator { get; }

    /// <summary>What actually opens checked addresses.</summary>
    public IUrlLauncher Launcher { get; }

    /// <summary>The system browser.</summary>
    public Browser Browser { get; }

    /// <summary>The clipboard.</summary>
    public IClipboard Clipboard { get; }

    /// <summary>The debug log.</summary>
    public ILog Log { get; }
}
