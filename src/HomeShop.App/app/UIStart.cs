using System.Collections;
using HomeShop.Engine.Timing;

namespace HomeShop.App;

/// <summary>The splash screen: fills the screen registry, shows itself for a second, then the login.</summary>
public sealed class UIStart : UIScene
{
    public const float SplashSeconds = 1f;

    protected override void OnSetup()
    {
        base.OnSetup();
        UIManager.Instance.InitializeUIs();
        UIManager.Instance.SetVisible(UIName.UIStart, true);
        StartRoutine(StartDisable());
    }

    private IEnumerator StartDisable()
    {
        yield return Wait.Seconds(SplashSeconds);
        UIManager.Instance.SetVisible(UIName.UIStart, false);
        UIManager.Instance.SetVisible(UIName.UILogin, true);
    }
}
