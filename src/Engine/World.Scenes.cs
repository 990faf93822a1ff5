using NineRooms.Engine.Scenes;

namespace NineRooms.Engine;

// The scene list, the active scene, and loads that replace it at the end of a frame.
public sealed partial class World
{
    private readonly IReadOnlyList<SceneDefinition> scenes;
    private SceneLoad? pendingLoad;
    private int pendingLoadFrame;

    public ActiveScene ActiveScene { get; private set; } = new(-1, "");

    public IReadOnlyList<SceneDefinition> Scenes => scenes;

    /// <summary>A scene load was asked for and has not replaced the current scene yet.</summary>
    public bool HasPendingSceneLoad => pendingLoad is not null;

    /// <summary>The scene load asked for that has not replaced the current scene yet, or null.</summary>
    public SceneLoad? PendingSceneLoad => pendingLoad;

    /// <summary>Raised after a scene replaced the previous one.</summary>
    public event Action<ActiveScene>? SceneLoaded;

    /// <summary>Loads the first scene (build index 0) at once.</summary>
    public void Boot(int sceneIndex = 0)
    {
        MakeRunning();
        ReplaceScene(sceneIndex);
    }

    public SceneLoad LoadScene(int buildIndex, bool inBackground)
    {
        if (buildIndex < 0 || buildIndex >= scenes.Count)
            throw new ArgumentOutOfRangeException(nameof(buildIndex), buildIndex, $"There is no scene {buildIndex}.");
        if (pendingLoad is not null)
            pendingLoad.IsSuperseded = true;
        pendingLoad = new SceneLoad(buildIndex, inBackground);
        pendingLoadFrame = Clock.FrameCount;
        return pendingLoad;
    }

    private void ApplyPendingLoad()
    {
        if (pendingLoad is null)
            return;
        // A background load completes on a frame after the one that asked for it.
        if (pendingLoad.InBackground && (pendingLoadFrame == Clock.FrameCount || !pendingLoad.AllowActivation))
            return;
        var load = pendingLoad;
        pendingLoad = null;
        ReplaceScene(load.BuildIndex);
        load.IsDone = true;
    }

    private void ReplaceScene(int buildIndex)
    {
        foreach (var o in liveObjects.Where(o => o.SceneIndex != -1 && o.Transform.Parent is null).ToList())
            DestroyNow(o);
        ApplyPendingDestroys();
        var definition = scenes[buildIndex];
        ActiveScene = new ActiveScene(buildIndex, definition.Name);
        // A new screen starts with its first control focused.
        Gui.ResetFocus();
        MakeLive(definition.Build().ToList(), buildIndex);
        SceneLoaded?.Invoke(ActiveScene);
    }
}
