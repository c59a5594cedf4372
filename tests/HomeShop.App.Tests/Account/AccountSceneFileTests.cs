using HomeShop.Engine.Markup;

namespace HomeShop.App.Tests.Account;

/// <summary>Each account screen's scene file loads on its own, with the shop's shared styles and templates, without a finding.</summary>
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
        var loader = ShopApp.CreateLoader(AppContext.BaseDirectory, strict: false);
        var result = loader.BuildText($"""
            <Scene>
              <Include src="app/Styles.scene.xml"/>
              <Include src="screens/account/{screen}.scene.xml"/>
            </Scene>
            """, "account-screen.scene.xml", AppContext.BaseDirectory);
        Assert.True(result.Diagnostics.Count == 0, string.Join("\n", result.Diagnostics));
    }
}
