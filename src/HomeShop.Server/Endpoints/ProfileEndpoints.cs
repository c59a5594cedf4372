using System.Security.Cryptography;
using HomeShop.Server.Accounts;
using HomeShop.Server.Data;
using HomeShop.Server.Hosting;
using HomeShop.Server.Http;

namespace HomeShop.Server.Endpoints;

/// <summary>Nickname, avatar and account cancellation: always the caller's own account.</summary>
public static class ProfileEndpoints
{
    public const int MaxNickname = 20;

    public static void Map(ShopRoutes routes, ShopContext shop)
    {
        routes.Post("/user/edit", Access.Member, request =>
        {
            var user = OwnAccount(request);
            var nickname = request.Text("nickname", "昵称", MaxNickname);
            shop.Database.Write(c =>
            {
                Sessions.LockAccount(c, user);
                c.Execute("UPDATE users SET nickname = @nickname WHERE id = @user", new { nickname, user });
            });
            return null;
        });

        routes.Post("/user/upload", Access.Member, async request =>
        {
            // Admitted by its declared length before a byte of the body is read; the room is held
            // until the picture is decoded, so the bytes read for uploads at once stay within the budget.
            using var room = await shop.Uploads.AdmitAsync(request.Http.Request.ContentLength ?? AvatarImages.MaxRequestBytes, request.Http.RequestAborted);
            using var upload = await UploadForm.ReadAsync(request.Http.Request, "image", AvatarImages.MaxUploadBytes, "图片不能超过5MB", request.Http.RequestAborted);
            request.UseFields(upload);
            var file = upload.File ?? throw new ShopException("请选择要上传的图片");
            var user = OwnAccount(request);
            AvatarImages.Check(file.WrittenMemory, shop.Limits);
            var picture = await shop.AvatarWork.RunAsync(
                () => AvatarImages.Normalise(file.WrittenMemory, shop.Limits), request.Http.RequestAborted);

            // The name is the server's own: nothing of the uploaded file name reaches the disk.
            var path = $"/uploads/avatars/{user}_{Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(12))}.jpg";
            shop.Pictures.Save(path, picture);
            string? old;
            try
            {
                old = shop.Database.Write(c =>
                {
                    Sessions.LockAccount(c, user);
                    var previous = c.Scalar<string>("SELECT avatar FROM users WHERE id = @user", new { user });
                    c.Execute("UPDATE users SET avatar = @path WHERE id = @user", new { path, user });
                    return previous;
                });
            }
            catch
            {
                shop.Pictures.Delete(path);
                throw;
            }
            if (!string.IsNullOrEmpty(old) && old.StartsWith("/uploads/avatars/", StringComparison.Ordinal)) shop.Pictures.Delete(old);
            return new PicturePath(path);
        }, BodyKind.Upload, AvatarImages.MaxRequestBytes);

        routes.Post("/api/login/off", Access.Member, request =>
        {
            var user = OwnAccount(request);
            var avatar = shop.Database.Write(c =>
            {
                var row = AccountEndpoints.FindById(c, user) ?? throw new ShopException("用户不存在");
                c.Execute("DELETE FROM sms_codes WHERE mobile = @mobile", new { mobile = row.Mobile });
                // Sessions, favourites and addresses go with the account; orders stay as the shop's records.
                c.Execute("DELETE FROM users WHERE id = @user", new { user });
                return row.Avatar;
            });
            shop.Sessions.ForgetUser(user);
            FavouriteEndpoints.Forget(shop, user);
            if (avatar.StartsWith("/uploads/avatars/", StringComparison.Ordinal)) shop.Pictures.Delete(avatar);
            return null;
        });
    }

    /// <summary>The form's "id" must name the caller: nobody edits or cancels another account.</summary>
    private static long OwnAccount(ShopRequest request)
    {
        var id = request.Id("id", "用户不存在");
        return id == request.User ? id : throw new ShopException("无权操作其他用户的账号", ReplyCode.Forbidden);
    }
}
