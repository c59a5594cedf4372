using HomeShop.Engine.Platform;

namespace HomeShop.App;

/// <summary>The start-up object that fixes the screen orientation.</summary>
public sealed class GameMain : MyMonoSingleton<GameMain>
{
    protected override void OnCreated() => SetScreenOrietation(1);

    /// <summary>1: portrait. 0: automatic rotation between the two landscape sides. Other values: nothing.</summary>
    public void SetScreenOrietation(int type)
    {
        switch (type)
        {
            case 1:
                Device.ScreenOrientation = ScreenOrientation.Portrait;
                break;
            case 0:
                // The host turns only between the allowed sides: the landscape ones.
                Device.ScreenOrientation = ScreenOrientation.AutoRotation;
                break;
        }
    }
}
