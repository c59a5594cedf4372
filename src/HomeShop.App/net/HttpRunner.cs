using HomeShop.App.Util;
using HomeShop.Engine.Platform;
using HomeShop.Engine.Scene;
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

    private static WebRequestClient _client;
    private static FrameLoop _clientLoop;

    /// <summary>The request runner of the current scene, created on first use.</summary>
    public static RoutineRunner Runner
    {
        get
        {
            var scene = Scene.Current ?? throw new InvalidOperationException("No scene is running; requests need the frame loop.");
            var node = scene.Root.FindChild(NodeName) ?? scene.CreateNode(NodeName);
            node.CustomSetActive(true);
            return node.GetOrAddComponent<RoutineRunner>();
        }
    }

    /// <summary>The web client whose completions run on the current scene's frame loop.</summary>
    public static WebRequestClient Client
    {
        get
        {
            var loop = Scene.Current?.Loop ?? throw new InvalidOperationException("No scene is running; requests need the frame loop.");
            if (_client == null || _clientLoop != loop)
            {
                // Shop answers are small JSON texts; a bigger one is a failure, not megabytes on the frame loop.
                _client = new WebRequestClient(loop.Post) { MaxBodyBytes = HttpApiBase.MaxAnswerBytes };
                _clientLoop = loop;
            }
            return _client;
        }
    }
}
