using System.Security.Cryptography;
using HomeShop.Server.Accounts;
using HomeShop.Server.Catalogue.Pictures;
using HomeShop.Server.Http;
using HomeShop.Server.Security;
using HomeShop.Server.Stores;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Routing;

namespace HomeShop.Server.Endpoints;

/// <summary>Nickname, avatar and account cancellation: always the caller's own account.</summary>
public static class ProfileEndpoints
{
    public const int MaxNickname = 20;

    public static void Map(IEndpointRouteBuilder routes)
    {
        var profile = routes.MapArea().RequireLogin();
        profile.MapPost("/user/edit", EditNickname);
        profile.MapPost("/user/upload", UploadAvatar).AcceptsUpload(AvatarImages.MaxRequestBytes);
        profile.MapPost("/api/login/off", Cancel);
    }

    public static async Task<Answer> EditNickname(ShopRequest request, ProfileStore store)
    {
        var user = OwnAccount(request);
        var nickname = request.Text("nickname", "昵称", MaxNickname);
        await store.SetNicknameAsync(user, nickname);
        return Answer.Done;
    }

    public static async Task<Answer<PicturePath>> UploadAvatar(
        ShopRequest request, ProfileStore store, IPictureStore pictures, UploadBudget uploads, ShopLimits limits, HeavyWork work)
    {
        // Admitted by its declared length before a byte of the body is read; the room is held
        // until the picture is decoded, so the bytes read for uploads at once stay within the budget.
        using var room = await uploads.AdmitAsync(request.Http.Request.ContentLength ?? AvatarImages.MaxRequestBytes, request.Http.RequestAborted);
        using var upload = await UploadForm.ReadAsync(request.Http.Request, "image", AvatarImages.MaxUploadBytes, "图片不能超过5MB", request.Http.RequestAborted);
        request.UseFields(upload);
        var file = upload.File ?? throw new ShopException("请选择要上传的图片");
        var user = OwnAccount(request);
        AvatarImages.Check(file.WrittenMemory, limits);
        var picture = await work.AvatarDecoding.RunAsync(() => AvatarImages.Normalise(file.WrittenMemory, limits), request.Http.RequestAborted);

        // The name is the server's own: nothing of the uploaded file name reaches the disk.
        var path = $"/uploads/avatars/{user}_{Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(12))}.jpg";
        await pictures.SaveAsync(path, picture);
        string? old;
        try
        {
            old = await store.ReplaceAvatarAsync(user, path);
        }
        catch
        {
            await pictures.DeleteAsync(path);
            throw;
        }
        if (!string.IsNullOrEmpty(old) && old.StartsWith("/uploads/avatars/", StringComparison.Ordinal)) await pictures.DeleteAsync(old);
        return Answer.With(new PicturePath(path));
    }

    public static async Task<Answer> Cancel(ShopRequest request, ProfileStore store, Sessions sessions, FavouriteStore favourites, IPictureStore pictures)
    {
        var user = OwnAccount(request);
        var avatar = await store.CancelAsync(user);
        sessions.ForgetUser(user);
        favourites.Forget(user);
        if (avatar.StartsWith("/uploads/avatars/", StringComparison.Ordinal)) await pictures.DeleteAsync(avatar);
        return Answer.Done;
    }

    /// <summary>The form's "id" must name the caller: nobody edits or cancels another account.</summary>
    private static long OwnAccount(ShopRequest request)
    {
        // With a token for user 7, id 7 passes and id 8 is answered with Forbidden.
        var id = request.Id("id", "用户不存在");
        return id == request.User ? id : throw new ShopException("无权操作其他用户的账号", ReplyCode.Forbidden);
    }
}
