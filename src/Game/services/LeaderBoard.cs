using System.Collections;
using System.Globalization;
using System.Text;
using Ravelmoor.Engine.Core;
using Ravelmoor.Engine.Ui;
using Ravelmoor.Game.Flow;
using Ravelmoor.Game.Platform;

namespace Ravelmoor.Game.Services;

/// <summary>
/// The leaderboard panel: posts the gold total under the name typed in, and lists the best twenty entries of the
/// service's answer. It sits on an object that stays active (so its wait keeps running) beside the panel's
/// <see cref="canvas"/>, which it shows and hides.
/// <para>The list is built once per answer: after a post it waits one second of game time, empties the list and
/// builds it again from the next answer, so a list stays on screen while the game is paused.</para>
/// </summary>
public class LeaderBoard : LeaderboardClient
{
    public const int ListedEntries = 20;
    public const int NameColumn = 15;
    public const string ErrorLine = "ERROR - leaderboard";

    public Label? scoresText;
    public bool filled;
    public InputField? name;
    public Label? playerScore;
    public Label? errorText;
    public SceneObject? canvas;
    public SceneObject? submitButton;
    public SceneObject? controller;

    protected override void OnFirstFrame()
    {
        rawAnswer = "";
        if (errorText is not null) errorText.text = "";
        controller = World.Find(GameController.ObjectName);
    }

    protected override void OnFrame()
    {
        if (rawAnswer.Length != 0 && !filled && scoresText is not null)
        {
            scoresText.text = Lines(ScoresHighToLow());
            filled = true;
        }

        var record = controller.Exists() ? controller.GetComponent<GameController>()?.playerData : null;
        if (record is null)
        {
            Log.Info(ErrorLine);
            return;
        }
        if (playerScore is not null) playerScore.text = record.money.ToString(CultureInfo.InvariantCulture);
    }

    /// <summary>The listed lines: "1. " + the name padded to 15 characters (longer names whole) + " Gold: " + the score.</summary>
    public static string Lines(IReadOnlyList<LeaderboardEntry> entries)
    {
        var sb = new StringBuilder();
        for (int i = 0; i < entries.Count && i < ListedEntries; i++)
        {
            sb.Append((i + 1).ToString(CultureInfo.InvariantCulture)).Append(". ")
                .Append(entries[i].playerName.PadRight(NameColumn)).Append(" Gold: ")
                .Append(entries[i].score.ToString(CultureInfo.InvariantCulture)).Append('\n');
        }
        return sb.ToString();
    }

    /// <summary>Posts the typed name with the shown score (bound to the panel's submit button).</summary>
    public void submitClicked()
    {
        if (name is null || playerScore is null)
        {
            SetError("Enter Name");
            return;
        }
        if (!int.TryParse(playerScore.text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var score))
        {
            SetError("Error - Score not submitted");
            return;
        }
        AddScore(name.text, score);
        rawAnswer = "";
        SetError("Score Submitted");
        StartRoutine(EmptyListSoon());
    }

    private IEnumerator EmptyListSoon()
    {
        yield return Wait.Seconds(1f);
        if (scoresText is not null) scoresText.text = "";
        filled = false;
    }

    private void SetError(string text)
    {
        if (errorText is not null) errorText.text = text;
    }

    public void OpenLeaderboard()
    {
        if (canvas.Exists()) canvas.SetActive(true);
    }

    /// <summary>Hides the panel and resumes play, also when the game was paused before the panel was opened.</summary>
    public void closeThis()
    {
        if (canvas.Exists()) canvas.SetActive(false);
        World.TimeScale = 1f;
    }
}
