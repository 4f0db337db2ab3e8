namespace Platform;

/// <summary>The application as the game sees it: a quit that the host running the world honours.</summary>
public static class Application
{
    /// <summary>
    /// Asks to end the program: the host finishes the running frame, quits the world (quit callbacks, preferences
    /// saved) and closes its window. A world that no host runs (tests) only records the request.
    /// </summary>
    public static void Quit() => World.Require().RequestQuit();
}
