/*
 * Builds each listed account scene from its copy under the test output directory, one theory case
 * per screen, and prints the loader's findings as the failure message.
 */
using HomeShop.Engine.Markup;

namespace HomeShop.App.Tests.Account;

/// <summary>Each account screen's scene file loads on its own without a finding.</summary>
public class AccountSceneFileTests
{
    public static TheoryData<string> Files => new()
    {
        "UILogin", "UIRegister", "UIForgetPassword", "Userinfo", "UIModifyName", "UICallcustomer", "UIUserCenter",
    };

    [Theory]
    [MemberData(nameof(Files))]
    public void Scene_file_loads_without_findings(string screen)
    {
        // The list holds bare names: "UILogin" becomes screens/account/UILogin.scene.xml below the
        // output directory.
        string path = Path.Combine(AppContext.BaseDirectory, "screens", "account", screen + ".scene.xml");
        var loader = ShopApp.CreateLoader(AppContext.BaseDirectory, strict: false);
        var result = loader.BuildFile(path);
        Assert.True(result.Diagnostics.Count == 0, string.Join("\n", result.Diagnostics));
    }
}
