/*
 * Binds a sub-category to a toggle cell and, when the toggle goes on, stores its id in the static
 * UIHomePage.secondMenuId and has the parent page set up its content. ScrollCellIndex sets only
 * the record and name; OnShown resets the toggle and attaches the handler.
 */
using HomeShop.App.Net;
using HomeShop.Engine.Controls;
using HomeShop.Engine.Markup;
using HomeShop.Engine.Tree;
using SkiaSharp;

namespace HomeShop.App;

/// <summary>A sub-category of the home page's second menu; its marker shows while it is selected.</summary>
public sealed class SecondMenuItem : Behaviour
{
    public static readonly SKColor OnColour = SKColor.Parse("#9A322F");
    public static readonly SKColor OffColour = SKColor.Parse("#000000");

    [Bind] public Label text;
    /// <summary>The selection marker.</summary>
    [Bind] public Node rawImage;
    [NonSerialized] public HomeDataBase homeData;
    [Bind] public Toggle tog;

    public void ScrollCellIndex(HomeDataBase data)
    {
        homeData = data;
        text.Text = data?.name ?? string.Empty;
    }

    protected override void OnShown()
    {
        tog.IsOn = false;
        // Each show adds the handler again, so the old one goes first; this drops listeners added
        // by other code too.
        tog.onValueChanged.RemoveAllListeners();
        tog.onValueChanged.AddListener(Changed);
        Look(tog.IsOn);
    }

    private void Changed(bool on)
    {
        // Switching off, or on with the id already stored, changes only the look.
        if (on && homeData != null && homeData.id != UIHomePage.secondMenuId)
        {
            UIHomePage.secondMenuId = homeData.id;
            Node.GetComponentInParent<UIHomePage>()?.InitialConcentCell();
        }
        Look(on);
    }

    private void Look(bool on)
    {
        rawImage.SetActive(on);
        text.Color = on ? OnColour : OffColour;
    }
}
