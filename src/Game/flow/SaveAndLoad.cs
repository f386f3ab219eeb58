using Ravelmoor.Engine.Core;

namespace Ravelmoor.Game.Flow;

/// <summary>
/// Keeps a second player record in "/playerInfo1.dat", with the same format and the same care as the controller's
/// save (see <see cref="SaveFiles"/>). The first-run notice creates that file as its marker, holding a default record.
/// </summary>
public class SaveAndLoad : Component
{
    public const string DefaultFileName = "/playerInfo1.dat";

    public string savefilename = DefaultFileName;
    public PlayerData? player1;

    protected override void OnFirstFrame()
    {
        player1 = new PlayerData();
        Load(); // reads only when the file exists
    }

    /// <summary>Takes <paramref name="player"/> as the record and writes it; false (logged, old file kept) on failure.</summary>
    public bool Save(PlayerData player)
    {
        player1 = player;
        return SaveFiles.Write(World, savefilename, player);
    }

    /// <summary>Reads the record when the file exists; returns the record held either way.</summary>
    public PlayerData? Load()
    {
        var read = SaveFiles.Read(World, savefilename);
        if (read is not null) player1 = read;
        return player1;
    }
}
