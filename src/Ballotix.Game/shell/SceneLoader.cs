using Ballotix.Engine;

namespace Ballotix.Game.Shell;

// Progress of a scene load; isDone turns true on the frame the new scene is in place.
public sealed class SceneLoadOperation(string sceneName)
{
    public string sceneName { get; } = sceneName;
    public bool isDone { get; internal set; }
}

// Named scenes, each built by code. Loading one replaces the current scene as a whole.
public static class SceneLoader
{
    private static readonly Dictionary<string, Action> Builders = [];
    private static SceneLoadOperation? _pending;

    static SceneLoader() => EngineLoop.BeforeUpdate += CompletePending;

    public static string? activeScene { get; private set; }

    public static void Register(string name, Action build) => Builders[name] = build;

    public static bool IsRegistered(string name) => Builders.ContainsKey(name);

    // Replaces the scene now.
    public static void LoadScene(string name)
    {
        if (!Builders.TryGetValue(name, out var build))
            throw new InvalidOperationException($"No scene named \"{name}\".");
        Anim.KillAll();
        Scene.Clear();
        activeScene = name;
        build();
    }

    // Replaces the scene at the start of the next frame, outside any component's update.
    public static SceneLoadOperation LoadSceneAsync(string name)
    {
        if (!Builders.ContainsKey(name))
            throw new InvalidOperationException($"No scene named \"{name}\".");
        _pending = new SceneLoadOperation(name);
        return _pending;
    }

    private static void CompletePending()
    {
        var op = _pending;
        if (op == null) return;
        _pending = null;
        LoadScene(op.sceneName);
        op.isDone = true;
    }

    public static void Reset()
    {
        _pending = null;
        activeScene = null;
    }
}
