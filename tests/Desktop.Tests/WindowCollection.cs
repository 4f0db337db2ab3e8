namespace Desktop.Tests;

/// <summary>
/// Window tests share one display and must not run side by side: every test class that opens the program or a window
/// joins this collection (<c>[Collection(WindowCollection.Name)]</c>); a class that draws in the test process takes the
/// shared <see cref="WindowThread"/> in its constructor.
/// </summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class WindowCollection : ICollectionFixture<WindowThread>
{
    public const string Name = "Window";
}
