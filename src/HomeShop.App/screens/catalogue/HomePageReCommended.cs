using HomeShop.App.Net;
using HomeShop.App.Platform;
using HomeShop.App.State;
using HomeShop.Engine.Controls;
using HomeShop.Engine.Markup;
using HomeShop.Engine.Tree;

namespace HomeShop.App;

/// <summary>The home page's banner: the server's hot goods in turn, a new one every 30 seconds shown; a tap opens it.</summary>
public sealed class HomePageReCommended : Behaviour
{
    public const float SwitchSeconds = 30f;

    [Bind] public RawImage rawImage;
    [NonSerialized] public int index;
    public Button m_btn_rawImage;
    /// <summary>The name of the goods shown, over the picture.</summary>
    [Bind(Optional = true)] public Label bannerName;
    [NonSerialized] public List<Goodshot> goodshots = new();
    [NonSerialized] public float time;

    /// <summary>Starts again at the first entry of <paramref name="data"/>; the timer keeps running.</summary>
    public void UpdateShow(List<Goodshot> data)
    {
        goodshots = data ?? new List<Goodshot>();
        index = 0;
        if (goodshots.Count > 0) Show();
    }

    protected override void OnSetup() => m_btn_rawImage.onClick.AddListener(Open);

    protected override void OnUpdate()
    {
        time += Loop.DeltaTime;
        if (time <= SwitchSeconds) return;
        time = 0;
        if (goodshots.Count == 0) return;
        index = (index + 1) % goodshots.Count;
        Show();
    }

    private void Show()
    {
        var shown = goodshots[index];
        DownLoadHelper.Instance.UpdateRawImage(rawImage, shown.face_img);
        if (bannerName != null) bannerName.Text = shown.name ?? string.Empty;
    }

    private void Open()
    {
        if (goodshots.Count == 0) return;
        var shown = goodshots[Math.Clamp(index, 0, goodshots.Count - 1)];
        // The favourite mark comes along, so the details show their switch as it is.
        Messmanager.Instance.typegoods = new HomeTypegoods { id = shown.id, name = shown.name, is_collect = shown.is_collect };
        UIManager.Instance.SetVisible(UIName.UICommodityDetails, true);
    }
}
