namespace Ravelmoor.Game.Flow;

/// <summary>A save file's bytes do not hold a readable player record; the message says why.</summary>
public sealed class SaveFormatException : Exception
{
    public SaveFormatException(string message) : base(message) { }

    public SaveFormatException(string message, Exception inner) : base(message, inner) { }
}
