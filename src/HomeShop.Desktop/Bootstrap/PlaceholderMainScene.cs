using System.Numerics;
using HomeShop.Engine.Controls;
using HomeShop.Engine.Layout;
using HomeShop.Engine.Platform;
using HomeShop.Engine.Tree;
using SkiaSharp;

namespace HomeShop.Desktop.Bootstrap;

/// <summary>
/// The main scene shown when the app's own scene files do not load: the shop's page with a card
/// bearing its name, and the status bar styled as the app styles it (transparent, dark icons).
/// </summary>
public static class PlaceholderMainScene
{
    private static readonly SKColor Page = new(0xF5, 0xF5, 0xF5);
    private static readonly SKColor Accent = new(0x9A, 0x32, 0x2F);
    private static readonly SKColor Secondary = new(0x99, 0x99, 0x99);

    public static void Build(Scene scene)
    {
        var page = scene.CreateNode("Page");
        page.StretchToParent();
        page.AddComponent<Panel>().Color = Page;

        // A white card under the status bar, 16 units from the sides.
        var card = scene.CreateNode("Card", page);
        card.SetRect(new Vector2(0, 1), new Vector2(1, 1), new Vector2(0.5f, 1), new Vector2(0, -48), new Vector2(-32, 180));
        var cardPanel = card.AddComponent<Panel>();
        cardPanel.Color = SKColors.White;
        cardPanel.CornerRadius = 8;

        var title = scene.CreateNode("Title", card);
        title.SetRect(new Vector2(0, 1), new Vector2(1, 1), new Vector2(0.5f, 1), new Vector2(0, -40), new Vector2(-48, 56));
        var titleLabel = title.AddComponent<Label>();
        titleLabel.Text = "家居商城";
        titleLabel.FontSize = 40;
        titleLabel.Bold = true;
        titleLabel.Color = Accent;
        titleLabel.Alignment = TextAnchor.MiddleCenter;

        var subtitle = scene.CreateNode("Subtitle", card);
        subtitle.SetRect(new Vector2(0, 1), new Vector2(1, 1), new Vector2(0.5f, 1), new Vector2(0, -108), new Vector2(-48, 32));
        var subtitleLabel = subtitle.AddComponent<Label>();
        subtitleLabel.Text = "品质家居，温馨生活";
        subtitleLabel.FontSize = 22;
        subtitleLabel.Color = Secondary;
        subtitleLabel.Alignment = TextAnchor.MiddleCenter;

        // What the app does at start-up: a see-through bar with dark icons, posted to the UI thread.
        HostBridge.RunOnUiThread(() =>
        {
            var window = HostBridge.Window;
            window?.SetStatusBarColor(0);
            window?.SetSystemUiVisibility(HostBridge.SystemUiLightStatusBar);
        });
    }
}
