/*
 * Builds the content folder's main scene with the app's own loader and checks that it gives no
 * diagnostics, holds each registered screen once with its matching class, and reaches every scene
 * file in the folder. Small faulty scenes built from text then show that the loader throws, with
 * the fault named in the message.
 */
using HomeShop.Engine.Markup;

namespace HomeShop.App.Tests.Shell;

/// <summary>The scene files as shipped: every file loads strictly, and every screen is there once with its class.</summary>
public sealed class SceneFileTests
{
    private static string Content => ShopApp.DefaultContentFolder;

    [Fact]
    public void The_main_scene_loads_strictly_with_every_screen_once_and_reaches_every_scene_file()
    {
        var result = ShopApp.CreateLoader().BuildFile(Path.Combine(Content, ShopApp.MainSceneFile));

        Assert.Empty(result.Diagnostics.Select(d => d.ToString()));

        var screens = result.Nodes.Where(n => n.GetComponent<UIScene>() != null).ToList();
        // Both lists are sorted but keep duplicates, so a missing, extra or repeated screen breaks
        // the equality.
        Assert.Equal(UIName.All.OrderBy(n => n), screens.Select(n => n.Name).OrderBy(n => n));
        foreach (var screen in screens)
        {
            // UIScene_Login must carry UILogin: the prefix is cut off and UI put in front. The
            // user info screen is the exception, its class having no UI prefix.
            string expected = screen.Name == UIName.UIUserinfo ? "Userinfo" : "UI" + screen.Name["UIScene_".Length..];
            Assert.Equal(expected, screen.GetComponent<UIScene>().GetType().Name);
        }

        // No scene file is left out of the main scene (and so out of this check).
        var reached = result.Built.Select(b => Path.GetFullPath(b.File)).ToHashSet();
        var shipped = Directory.GetFiles(Content, "*.scene.xml", SearchOption.AllDirectories).Select(Path.GetFullPath);
        Assert.All(shipped, f => Assert.Contains(f, reached));
    }

    [Theory]
    [InlineData("<Panel name=\"UIScene_Navigation\" class=\"UINavigation\"/>", "m_tog_homePage")]
    [InlineData("<Panel name=\"A\" colour=\"#FFFFFF\"/>", "colour")]
    [InlineData("<Panel name=\"UIScene_Login\" class=\"UILogin\"/><Panel name=\"UIScene_Login\" class=\"UILogin\"/>", "duplicate name 'UIScene_Login'")]
    [InlineData("<Panel name=\"A\" class=\"UINoSuchScreen\"/>", "UINoSuchScreen")]
    public void A_faulty_scene_is_refused_before_anything_joins(string elements, string named)
    {
        var loader = ShopApp.CreateLoader();
        var error = Assert.Throws<SceneLoadException>(() => loader.BuildText($"<Scene>{elements}</Scene>", "faulty.scene.xml", Content));
        Assert.Contains(named, error.Message);
    }
}
