namespace Ravelmoor.Game.Tests;

/// <summary>raylib has one window per process: the game's windowed tests run one after another.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class GameWindows
{
    public const string Name = "game window";
}
