using HomeShop.Engine.Tree;

namespace HomeShop.App;

/// <summary>
/// The screen registry: collects every screen object once at start-up, keyed by node name, and
/// is the only way one screen shows or hides another. It keeps no current screen and no history.
/// </summary>
public sealed class UIManager : MyMonoSingleton<UIManager>
{
    public Dictionary<string, UIScene> mUIScene = new();

    /// <summary>Registers every screen active at this moment, in scene order, hiding each.</summary>
    public void InitializeUIs()
    {
        mUIScene.Clear();
        foreach (var screen in Scene!.FindObjectsOfType<UIScene>().ToList())
        {
            screen.SetVisible(false);
            mUIScene.Add(screen.Node.Name, screen);
        }
    }

    public void SetVisible(string name, bool visible)
    {
        if (IsVisible(name) == visible) return;
        if (!mUIScene.TryGetValue(name, out var screen)) return; // hiding an unknown name does nothing
        screen.SetVisible(visible);
    }

    /// <summary>Hides every registered screen, in registry order, whatever its state.</summary>
    public void AllSetVisBle()
    {
        foreach (var screen in mUIScene.Values.ToList()) screen.SetVisible(false);
    }

    public bool IsVisible(string name) => mUIScene.TryGetValue(name, out var screen) && screen.IsVisible();

    public UIScene GetUI(string name) => mUIScene.TryGetValue(name, out var screen) ? screen : null;

    public T GetUI<T>(string name) where T : UIScene => GetUI(name) as T;

    public bool isLoaded(string name) => mUIScene.ContainsKey(name);

    public Node mtrfName(string name) => mUIScene[name].Node;
}
