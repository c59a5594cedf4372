/*
 * Checks that the logged-in user's avatar path ends up as the same cached texture in the user
 * center header and in the profile, and that clearing the path leaves the header without one. The
 * path is written straight to the shared player object, then the screen is opened and its requests
 * are awaited before a texture is read.
 */
using HomeShop.App.Net;
using HomeShop.App.Platform;
using HomeShop.App.State;
using HomeShop.App.Tests.Harness;
using HomeShop.Engine.Controls;

namespace HomeShop.App.Tests.Catalogue;

/// <summary>The user's avatar in the user center header and the profile, through the picture cache.</summary>
public sealed class AvatarTests : IClassFixture<ShopServerFixture>, IDisposable
{
    private readonly AppHarness _app;

    public AvatarTests(ShopServerFixture shop)
    {
        _app = new AppHarness(shop.Server).PassSplash();
        _app.ShopperOnHomePage();
    }

    public void Dispose() => _app.Dispose();

    [Fact]
    public void The_header_and_the_profile_show_the_users_avatar_and_the_person_icon_without_one()
    {
        const string avatar = "/uploads/goods/2_face.jpg";
        Messmanager.Instance.BasePlayer.Avatar = avatar;
        _app.Tap($"{UIName.UINavigation}/m_tog_user");
        _app.WaitForRequests();
        var header = _app.Get<RawImage>($"{UIName.UIUserCenter}/m_raw_head");
        // The cache key is the base URL joined to the avatar path. Assert.Same compares
        // references, so an equal second copy of the picture would fail.
        Assert.Same(DownLoadHelper.TextureDic[HttpPath.BaseUrl + avatar], header.Texture);

        _app.Tap($"{UIName.UIUserCenter}/m_Editor");
        _app.WaitForRequests();
        Assert.Same(header.Texture, _app.Get<RawImage>($"{UIName.UIUserinfo}/headImage").Texture);
        _app.Screenshot("catalogue-profile-avatar");

        Messmanager.Instance.BasePlayer.Avatar = null;
        _app.Back();
        _app.WaitForRequests();
        Assert.Null(header.Texture);
    }
}
