using System.Numerics;
using HomeShop.App.Tests.Account;
using HomeShop.App.Tests.Harness;
using HomeShop.Engine.Input;
using HomeShop.Engine.Tree;

namespace HomeShop.App.Tests.Catalogue;

/// <summary>What a shopper does on the catalogue screens, through the real controls.</summary>
internal static class CatalogueSteps
{
    public const string Home = UIName.UIHomePage;
    public const string Details = UIName.UICommodityDetails;
    public const string Sheet = UIName.UIMaterialSelection;

    /// <summary>A fresh account on the home page with its categories, goods and pictures loaded.</summary>
    public static void ShopperOnHomePage(this AppHarness app)
    {
        app.NewLoggedInUser();
        app.WaitForRequests();
        Assert.True(app.IsShown(Home), "the home page is not shown");
    }

    public static UIHomePage HomePage(this AppHarness app) => app.Find(Home).GetComponent<UIHomePage>();

    public static UICommodityDetails DetailsScreen(this AppHarness app) => app.Find(Details).GetComponent<UICommodityDetails>();

    /// <summary>The live goods cells of the home page, in list order.</summary>
    public static List<HomeTypegoodsItem> GoodsCells(this AppHarness app) => app.HomePage().homeTypegoodsItems;

    /// <summary>Taps the goods cell <paramref name="index"/> and waits for the details.</summary>
    public static HomeTypegoodsItem OpenGoods(this AppHarness app, int index)
    {
        var cell = app.GoodsCells()[index];
        app.TapNode(cell.m_btn_goodinfo.Node);
        app.WaitForRequests();
        return cell;
    }

    /// <summary>The centre of a node's rect in scene coordinates (after layout).</summary>
    public static Vector2 CentreOf(this AppHarness app, Node node)
    {
        app.Scene.EnsureLayout();
        var r = node.LocalRect;
        return Vector2.Transform(new Vector2(r.X + (r.Width / 2), r.Y + (r.Height / 2)), node.WorldMatrix);
    }

    /// <summary>Taps a node found in code (cells copied from one template share their names).</summary>
    public static void TapNode(this AppHarness app, Node node)
    {
        Assert.True(node.ActiveInHierarchy, $"'{node.Path}' is not shown, it cannot be tapped");
        app.TapAt(app.CentreOf(node));
    }

    /// <summary>A one-finger drag from <paramref name="start"/> by <paramref name="delta"/> (scene units) in <paramref name="steps"/> moves.</summary>
    public static void DragFrom(this AppHarness app, Vector2 start, Vector2 delta, int steps = 8)
    {
        app.Scene.Events.PointerDown(start);
        app.Tick();
        for (int i = 1; i <= steps; i++)
        {
            app.Scene.Events.PointerMove(start + (delta * i / steps));
            app.Tick();
        }
        app.Scene.Events.PointerUp(start + delta);
        app.Tick();
    }
}
