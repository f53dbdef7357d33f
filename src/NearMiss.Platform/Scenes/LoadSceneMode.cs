/*
 * Tells sceneLoaded handlers how a scene was loaded; SceneManager passes Single.
 */
namespace NearMiss.Platform.Scenes;

public enum LoadSceneMode { Single = 0, Additive = 1 }
