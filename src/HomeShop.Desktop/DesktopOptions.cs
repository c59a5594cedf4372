using System.Globalization;

namespace HomeShop.Desktop;

/// <summary>The desktop app's command line.</summary>
public sealed record DesktopOptions
{
    public const int DefaultScreenshotFrames = 5;

    /// <summary>Where to write a PNG of the screen once <see cref="Frames"/> frame ticks have run.</summary>
    public string? ScreenshotPath { get; init; }

    /// <summary>Quit once the screenshot is written.</summary>
    public bool ExitAfterScreenshot { get; init; }

    /// <summary>Frame ticks before the screenshot; without a screenshot, ticks after which the app quits.</summary>
    public int? Frames { get; init; }

    /// <summary>Window size as a multiple of the logical screen; null fits the monitor.</summary>
    public float? WindowScale { get; init; }

    /// <summary>The shop server to use instead of the settings' address or the embedded server.</summary>
    public string? ServerUrl { get; init; }

    /// <summary>A host sheet to open 2 seconds after start, for looking at it: pay, picture, camera, dial, sms.</summary>
    public string? DemoSheet { get; init; }

    public static readonly IReadOnlyList<string> DemoSheets = new[] { "pay", "picture", "camera", "dial", "sms" };

    public bool ShowHelp { get; init; }

    public const string Usage = """
        HomeShop.Desktop [options]
          --screenshot PATH            write a PNG of the screen after N frames and keep running
          --screenshot-and-exit PATH   write the PNG, then quit
          --frames N                   frame ticks before the screenshot (default 5);
                                       without a screenshot, quit after N ticks
          --scale S                    window size as S times 540x960 (default: fit the monitor)
          --server-url URL             use the shop server at URL (http or https) instead of the
                                       settings' server_url or the embedded server
          --demo-sheet NAME            open a host sheet 2 s after start to look at it:
                                       pay, picture, camera, dial or sms
          --help                       this text
        """;

    /// <summary>Reads the arguments; throws <see cref="ArgumentException"/> with a readable message on bad input.</summary>
    public static DesktopOptions Parse(IReadOnlyList<string> args)
    {
        var options = new DesktopOptions();
        for (int i = 0; i < args.Count; i++)
        {
            string arg = args[i];
            string Value()
            {
                if (i + 1 >= args.Count || args[i + 1].StartsWith("--", StringComparison.Ordinal))
                    throw new ArgumentException($"{arg} needs a value");
                return args[++i];
            }
            options = arg switch
            {
                "--screenshot" => options with { ScreenshotPath = Value(), ExitAfterScreenshot = false },
                "--screenshot-and-exit" => options with { ScreenshotPath = Value(), ExitAfterScreenshot = true },
                "--frames" => options with { Frames = PositiveInt(arg, Value()) },
                "--scale" => options with { WindowScale = PositiveFloat(arg, Value()) },
                "--server-url" => options with { ServerUrl = ServerAddress(arg, Value()) },
                "--demo-sheet" => options with { DemoSheet = OneOf(arg, Value(), DemoSheets) },
                "--help" or "-h" => options with { ShowHelp = true },
                _ => throw new ArgumentException($"unknown option {arg}"),
            };
        }
        return options;
    }

    private static string ServerAddress(string name, string text) =>
        Uri.TryCreate(text, UriKind.Absolute, out var uri) && (uri.Scheme == Uri.UriSchemeHttp || uri.Scheme == Uri.UriSchemeHttps)
            && !string.IsNullOrEmpty(uri.Host) && string.IsNullOrEmpty(uri.Query) && string.IsNullOrEmpty(uri.UserInfo)
            ? text.TrimEnd('/')
            : throw new ArgumentException($"{name} needs an http or https address such as http://127.0.0.1:5080, not \"{text}\"");

    private static string OneOf(string name, string text, IReadOnlyList<string> allowed) =>
        allowed.Contains(text) ? text : throw new ArgumentException($"{name} takes one of {string.Join(", ", allowed)}, not \"{text}\"");

    private static int PositiveInt(string name, string text) =>
        int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out int n) && n > 0
            ? n : throw new ArgumentException($"{name} needs a whole number above 0, not \"{text}\"");

    private static float PositiveFloat(string name, string text) =>
        float.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out float f) && f > 0.1f && f <= 8
            ? f : throw new ArgumentException($"{name} needs a number from 0.1 to 8, not \"{text}\"");
}
