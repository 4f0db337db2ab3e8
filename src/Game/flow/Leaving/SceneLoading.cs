using Platform;

namespace Game.Flow.Leaving;

/// <summary>Scene switches of the leave flows: a scene missing from the build is an error line, not an exception.</summary>
static class SceneLoading
{
    public static bool TryLoad(string scene, string tag)
    {
        if (!World.Require().Scenes.IsRegistered(scene))
        {
            Log.Error(tag + "scene not in the build: " + scene);
            return false;
        }
        SceneManager.LoadScene(scene);
        return true;
    }
}
