using System.Collections;
using HomeShop.App.Net;
using HomeShop.App.State;
using HomeShop.Engine.Controls;
using HomeShop.Engine.Markup;
using HomeShop.Engine.Platform;
using HomeShop.Engine.Timing;
using HomeShop.Engine.Tree;
using SkiaSharp;

namespace HomeShop.App.Platform;

/// <summary>
/// The app's end of the host activity: opens the camera or the gallery, takes the activity's
/// callbacks (picture ready, payment result, log lines) and runs the avatar change — the
/// picture the activity wrote is loaded, shown in <see cref="headImage"/> and uploaded, and
/// the server's path becomes the user's avatar.
/// </summary>
/// <remarks>
/// The activity addresses callbacks to the scene node "AndroidCall" (<see cref="NodeName"/>)
/// through <see cref="HostBridge.SendMessage"/>. The screen that shows the avatar sets
/// <see cref="headImage"/> (in its scene data, or in code at its setup).
/// </remarks>
public sealed class AndroidCall : MyMonoSingleton<AndroidCall>
{
    public const string NodeName = "AndroidCall";
    /// <summary>The picture the activity writes, below the persistent data folder.</summary>
    public const string ExchangeFile = "/images/temp.png";
    public const string UploadedToast = "上传头像成功";
    /// <summary>A picture claiming more pixels than this is not decoded (as for downloaded pictures).</summary>
    private const long MaxPicturePixels = 64L * 1024 * 1024;

    /// <summary>The avatar view.</summary>
    [NoBind] public RawImage headImage;

    /// <summary>The gate the avatar upload goes through (the avatar screen's), or none.</summary>
    [NoBind] public SendGate avatarSends;

    /// <summary>The picture this bridge decoded and put in the avatar view; it is the bridge's to dispose.</summary>
    [NonSerialized] private SKImage _shownAvatar;

    /// <summary>Where the exchange file lives; the device's persistent data folder.</summary>
    public static string PersistentDataPath => Device.PersistentDataPath;

    public void OpenCamera() => HostBridge.Call("openCamera");

    public void OpenPhoto() => HostBridge.Call("openPhoto");

    /// <summary>Test call into the activity; a failure there is logged and nothing else.</summary>
    public void Add()
    {
        var host = HostBridge.CurrentActivity;
        if (host == null)
        {
            PlatformLog.Info("AndroidCall: no host activity, AddTest ignored");
            return;
        }
        try { host.Call("AddTest", 2, 3); }
        catch (Exception e) { PlatformLog.Error(e.Message); }
    }

    /// <summary>Callback: the picture is ready (the path is only logged; the exchange file is read).</summary>
    public void GetImage(string imagePath)
    {
        PlatformLog.Info("GetImage: " + imagePath);
        PlatformLog.Info("persistentDataPath: " + PersistentDataPath);
        ChangeImage(imagePath);
    }

    public void ChangeImage(string data) => StartRoutine(LoadTextureFromLocal(ExchangeFile, AvatarStep));

    /// <summary>
    /// Callback: the Alipay payment's outcome, "1" paid, "0" not paid. Logged, and told to the
    /// screens (<see cref="OrderPayment.Returned"/>): the order of the payment shows how it stands.
    /// </summary>
    public void ReturnAlipay(string code)
    {
        if (code == "0") PlatformLog.Info("支付失败");
        else if (code == "1") PlatformLog.Info("支付成功");
        OrderPayment.Returned(code);
    }

    /// <summary>Callback: the WeChat Pay payment's outcome, with the same codes as <see cref="ReturnAlipay"/>.</summary>
    public void ReturnWxPay(string code)
    {
        if (code == "0") PlatformLog.Info("微信支付失败");
        else if (code == "1") PlatformLog.Info("微信支付成功");
        OrderPayment.Returned(code);
    }

    public void MethodName(string temp) => PlatformLog.Info("接收到数据: " + temp);

    public void LogDebug(string str) => PlatformLog.Info(str);

    public void LogError(string str) => PlatformLog.Error(str);

    /// <summary>Loads a picture file below the persistent data folder; calls back with it, or with none after an error.</summary>
    public IEnumerator LoadTextureFromLocal(string relativePath, Action<SKImage> callback)
    {
        if (string.IsNullOrEmpty(relativePath) || callback == null) yield break;
        string path = PersistentDataPath + relativePath;
        var load = Task.Run(() => Decode(path));
        yield return Wait.For(load);
        if (!load.IsCompletedSuccessfully)
        {
            PlatformLog.Error("加载本地图片失败;" + (load.Exception?.GetBaseException().Message ?? "cancelled"));
            callback(null);
            yield break;
        }
        var (picture, error) = load.Result;
        if (picture == null)
        {
            PlatformLog.Error("加载本地图片失败;" + error);
            callback(null);
            yield break;
        }
        callback(picture);
    }

    private static (SKImage Picture, string Error) Decode(string path)
    {
        byte[] bytes;
        try { bytes = File.ReadAllBytes(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return (null, "file://" + path + ": " + e.Message);
        }
        var picture = PictureDecoder.TryDecode(bytes, MaxPicturePixels, out string error);
        return (picture, error);
    }

    /// <summary>
    /// Puts <paramref name="picture"/> in the avatar view (none clears it) and frees the picture
    /// it replaces when that one came from here; the layout's own picture is not ours to free.
    /// </summary>
    private void ShowAvatar(SKImage picture)
    {
        if (headImage == null || !headImage.Exists)
        {
            picture?.Dispose();
            return;
        }
        var previous = headImage.Texture;
        headImage.Texture = picture;
        if (previous != null && previous != picture && previous == _shownAvatar) previous.Dispose();
        _shownAvatar = picture;
    }

    private void AvatarStep(SKImage picture)
    {
        // One upload at a time: a picture that comes while one is out is not shown over it.
        if (avatarSends is { IsClosed: true })
        {
            PlatformLog.Warning("avatar not changed: an upload is still out");
            picture?.Dispose();
            return;
        }
        ShowAvatar(picture);
        if (avatarSends != null) avatarSends.Run(Upload);
        else Upload();
    }

    private void Upload()
    {
        byte[] bytes;
        try { bytes = File.ReadAllBytes(PersistentDataPath + ExchangeFile); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            PlatformLog.Warning("avatar not uploaded: " + e.Message);
            return;
        }

        var messages = Messmanager.Instance;
        var upload = new HttpPostUserUpload();
        upload.Send(HttpPostUserUpload.CreateForm(bytes, messages.BasePlayer.Id ?? string.Empty), (result, answer) =>
        {
            if (!result.isSucceeded) return;
            if (answer?.data?.path == null) return;
            messages.BasePlayer.Avatar = answer.data.path;
            messages.action_Head?.Invoke();
            UIToast.Instance?.SetToast(UploadedToast, 2f);
        });
    }
}
