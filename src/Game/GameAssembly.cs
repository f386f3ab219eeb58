using System.Reflection;

namespace Ravelmoor.Game;

/// <summary>The game's assembly, whose component types scene files may name.</summary>
public static class GameAssembly
{
    public static Assembly Assembly => typeof(GameAssembly).Assembly;
}
