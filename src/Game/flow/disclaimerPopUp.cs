using Ravelmoor.Engine.Core;

namespace Ravelmoor.Game.Flow;

/// <summary>
/// The first-run notice: shown while "/playerInfo1.dat" does not exist, hidden after 45 seconds of game time, and for
/// good once closed. Closing creates the file as a marker holding a default player record, so that
/// <see cref="SaveAndLoad"/> reads it as a record; a file that is already there is left as it is, record and all.
/// </summary>
public class disclaimerPopUp : Component
{
    public const float ShowSeconds = 45f;

    public string savefilename = SaveAndLoad.DefaultFileName;

    /// <summary>The notice panel.</summary>
    public SceneObject? canva;

    /// <summary>How long the notice has been up, in seconds of game time.</summary>
    public float time;

    private string MarkerPath => World.DataDirectory.Path + savefilename;

    protected override void OnFirstFrame()
    {
        Log.Info("save location: " + MarkerPath);
        if (canva.Exists()) canva!.SetActive(!File.Exists(World.DataDirectory.PathOf(savefilename)));
    }

    protected override void OnFrame()
    {
        time += DeltaTime;
        if (time > ShowSeconds && canva.Exists()) canva!.SetActive(false);
    }

    public void closePopUp()
    {
        bool present;
        try
        {
            present = File.Exists(World.DataDirectory.PathOf(savefilename));
        }
        catch (ArgumentException e)
        {
            Log.Info("error");
            Log.Error($"notice marker '{savefilename}' is not a plain file name: {e.Message}");
            present = true; // nothing to create
        }
        if (!present && !SaveFiles.Write(World, savefilename, new PlayerData())) Log.Info("error");
        Log.Info("Saved on : " + MarkerPath);
        if (canva.Exists()) canva!.SetActive(false);
    }
}
