using NineRooms.Engine.Scenes;

namespace NineRooms.Engine;

/// <summary>Scene loading of the running world, as game code reads it.</summary>
public static class SceneManager
{
    /// <summary>Loads the scene at once: it replaces the current one at the end of this frame.</summary>
    public static SceneLoad LoadScene(int buildIndex) => World.Running.LoadScene(buildIndex, inBackground: false);

    /// <summary>Loads the scene in the background: the caller goes on; the scene replaces the current one on a later frame.</summary>
    public static SceneLoad LoadSceneAsync(int buildIndex) => World.Running.LoadScene(buildIndex, inBackground: true);

    public static ActiveScene GetActiveScene() => World.Running.ActiveScene;
}
