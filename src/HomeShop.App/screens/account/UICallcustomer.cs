using HomeShop.Engine.Controls;
using HomeShop.Engine.Platform;

namespace HomeShop.App;

/// <summary>
/// The customer-service pop-up over the profile screen: shows the service number and dials it
/// through the device ("tel://" + number). Dialling leaves the pop-up open.
/// </summary>
/// <remarks>The number is the setting <see cref="PhoneSetting"/>; <see cref="DefaultPhone"/> when unset.</remarks>
public sealed class UICallcustomer : UIScene
{
    public const string PhoneSetting = "service_phone";
    public const string DefaultPhone = "4008208820";

    public Button m_btn_Call;
    public Button m_btn_Close;
    public Button m_btn_Cae;
    /// <summary>Shows the number that will be dialled.</summary>
    public Label m_text_phone;

    /// <summary>
    /// The configured number. Digits with an optional leading "+" make a number (dashes and spaces are dropped): anything else in the
    /// setting could turn the dial address into some other address, so it falls back to the default.
    /// </summary>
    public static string ServicePhone
    {
        get
        {
            // Written the way people write numbers ("400-820-8820", "400 820 8820") is fine.
            string configured = (AppServices.Settings.GetString(PhoneSetting) ?? string.Empty)
                .Replace("-", string.Empty).Replace(" ", string.Empty);
            if (configured.Length == 0) return DefaultPhone;
            if (IsPhoneNumber(configured)) return configured;
            PlatformLog.Warning($"setting {PhoneSetting} is not a telephone number; dialling the default");
            return DefaultPhone;
        }
    }

    public static bool IsPhoneNumber(string text)
    {
        if (string.IsNullOrEmpty(text)) return false;
        int start = text[0] == '+' ? 1 : 0;
        if (text.Length == start) return false;
        for (int i = start; i < text.Length; i++)
            if (!char.IsAsciiDigit(text[i])) return false;
        return true;
    }

    /// <summary>A 400/800 service number in its usual 3-3-4 grouping; others as they are.</summary>
    public static string Display(string number) =>
        number.Length == 10 && (number.StartsWith("400") || number.StartsWith("800"))
            ? $"{number[..3]}-{number[3..6]}-{number[6..]}"
            : number;

    protected override void OnShown() => m_text_phone.Text = Display(ServicePhone);

    protected override void OnSetup()
    {
        base.OnSetup();
        m_btn_Close.onClick.AddListener(Close);
        m_btn_Cae.onClick.AddListener(Close);
        m_btn_Call.onClick.AddListener(() => Device.OpenUrl("tel://" + ServicePhone));
    }

    protected override void OnUpdate()
    {
        if (BackKey.Pressed) Close();
    }

    private static void Close() => UIManager.Instance.SetVisible(UIName.UICallcustomer, false);
}
