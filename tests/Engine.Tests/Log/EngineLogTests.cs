/*
 * Checks that two logs opened on the same path at once do not mix. The second must move to a
 * numbered name beside the first, and a log opened after both have closed starts the plain name
 * afresh.
 */
using Ravelmoor.Engine.Logging;

namespace Ravelmoor.Engine.Tests.Log;

public class EngineLogTests
{
    [Fact]
    public void A_second_game_on_the_same_data_directory_writes_its_own_log_and_leaves_the_first_one_whole()
    {
        // A fresh GUID keeps parallel runs apart. The directory is not created here, so opening
        // the log has to create it.
        var dir = Path.Combine(Path.GetTempPath(), "ravelmoor-log-" + Guid.NewGuid().ToString("N"));
        var path = Path.Combine(dir, "ravelmoor.log");
        using (var first = new EngineLog(toConsole: false, path))
        {
            first.Info("first game");
            using (var second = new EngineLog(toConsole: false, path))
            {
                second.Info("second game");
                first.Info("first game again");
                Assert.Equal(Path.Combine(dir, "ravelmoor.2.log"), second.FilePath);
            }
            Assert.Equal(path, first.FilePath);
        }
        // Read only after both logs are disposed, so buffered lines are on disk.
        Assert.Equal("first game\nfirst game again\n", File.ReadAllText(path));
        Assert.Equal("second game\n", File.ReadAllText(Path.Combine(dir, "ravelmoor.2.log")));

        // Once the first has closed, the next start writes the first name anew.
        using (var next = new EngineLog(toConsole: false, path)) next.Info("next start");
        Assert.Equal("next start\n", File.ReadAllText(path));
        Directory.Delete(dir, recursive: true);
    }
}
