namespace Desktop.Tests;

/// <summary>
/// Window tests share one display and must not run side by side: every test class that opens the program joins this
/// collection (<c>[Collection(WindowCollection.Name)]</c>).
/// </summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class WindowCollection
{
    public const string Name = "Window";
}
