namespace HomeShop.Desktop.Tests;

/// <summary>A test that opens a real window: skipped, and reported so, where there is no X display.</summary>
public sealed class NeedsDisplayFactAttribute : FactAttribute
{
    public NeedsDisplayFactAttribute()
    {
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
            Skip = "No DISPLAY: the desktop window cannot open here; run the tests under xvfb-run to include it.";
    }
}
