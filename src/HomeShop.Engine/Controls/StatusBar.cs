using HomeShop.Engine.Tree;
using SkiaSharp;

namespace HomeShop.Engine.Controls;

/// <summary>How the phone's status bar sits relative to the app.</summary>
public enum StatusBarState
{
    /// <summary>An opaque bar above the app's content.</summary>
    Visible,
    /// <summary>Drawn over the app's content with a see-through background.</summary>
    TranslucentOverContent,
    /// <summary>Not shown.</summary>
    Hidden,
}

/// <summary>Everything the host needs to draw the status bar.</summary>
public readonly record struct StatusBarStyle(StatusBarState State, bool Dimmed, SKColor Background, bool DarkIcons)
{
    /// <summary>A phone's bar before the app styles it: opaque black with light icons.</summary>
    public static StatusBarStyle Default => new(StatusBarState.Visible, false, SKColors.Black, false);

    public bool IsVisible => State != StatusBarState.Hidden;
}

/// <summary>
/// Holds the status-bar style the app wants; the host does the window work. While shown, the
/// component publishes its style through <see cref="Current"/> and <see cref="StyleChanged"/>,
/// which the desktop host (drawing a phone-style bar over the top of the window) or a phone host
/// follows.
/// </summary>
/// <remarks>
/// There is one status bar per app, so the published style is one per flow of execution (the
/// app's, and its own for each test running beside others). Frame-loop thread only.
/// </remarks>
public class StatusBar : Behaviour
{
    private StatusBarState _state = StatusBarState.Visible;
    private bool _dimmed;
    private SKColor _background = SKColors.Black;
    private bool _darkIcons;

    private static readonly AsyncLocal<StatusBarStyle?> s_current = new();
    private static readonly AsyncLocal<Action<StatusBarStyle>?> s_styleChanged = new();

    /// <summary>The style last published.</summary>
    public static StatusBarStyle Current => s_current.Value ?? StatusBarStyle.Default;

    /// <summary>Raised on the frame-loop thread whenever the published style changes.</summary>
    public static event Action<StatusBarStyle>? StyleChanged
    {
        add => s_styleChanged.Value += value;
        remove => s_styleChanged.Value -= value;
    }

    /// <summary>Publishes <paramref name="style"/>; nothing happens when it is the current one.</summary>
    public static void Publish(StatusBarStyle style)
    {
        if (style == Current) return;
        s_current.Value = style;
        s_styleChanged.Value?.Invoke(style);
    }

    public StatusBarState State { get => _state; set { if (_state == value) return; _state = value; Changed(); } }
    public bool Dimmed { get => _dimmed; set { if (_dimmed == value) return; _dimmed = value; Changed(); } }
    public SKColor BackgroundColor { get => _background; set { if (_background == value) return; _background = value; Changed(); } }
    public bool DarkIcons { get => _darkIcons; set { if (_darkIcons == value) return; _darkIcons = value; Changed(); } }

    public StatusBarStyle Style => new(_state, _dimmed, _background, _darkIcons);

    protected internal override void OnShown() => Publish(Style);

    private void Changed()
    {
        if (IsActiveAndEnabled) Publish(Style);
    }
}
