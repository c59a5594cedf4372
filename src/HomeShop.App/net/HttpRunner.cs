using HomeShop.App.Util;
using HomeShop.Engine.Platform;
using HomeShop.Engine.Tree;
using HomeShop.Engine.Timing;

namespace HomeShop.App.Net;

/// <summary>
/// Where requests run: a routine runner on a node of its own, which no screen hides, so a
/// request completes even after the screen that sent it has been hidden; and the one web
/// client of the frame loop.
/// </summary>
public static class HttpRunner
{
    public const string NodeName = "HttpRunner";

    /// <summary>The request runner of this run's scene, created on first use.</summary>
    public static RoutineRunner Runner
    {
        get
        {
            var scene = AppSession.Current.Scene ?? throw new InvalidOperationException("No scene is running; requests need the frame loop.");
            var node = scene.Root.FindChild(NodeName) ?? scene.CreateNode(NodeName);
            node.CustomSetActive(true);
            return node.GetOrAddComponent<RoutineRunner>();
        }
    }

    /// <summary>The web client whose completions run on this run's frame loop.</summary>
    public static WebRequestClient Client => AppSession.Current.Web;
}
