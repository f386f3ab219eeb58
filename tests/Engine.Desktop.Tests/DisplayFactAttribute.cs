namespace Ravelmoor.Engine.Desktop.Tests;

/// <summary>A test that needs a real window: reported as skipped, with the reason, only where no display exists.</summary>
public sealed class DisplayFactAttribute : FactAttribute
{
    public DisplayFactAttribute()
    {
        if (!DesktopHost.DisplayAvailable(out var why)) Skip = $"no display to open a window on: {why}";
    }
}

/// <summary>raylib has one window per process: windowed tests run one after another.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class WindowCollection
{
    public const string Name = "window";
}
