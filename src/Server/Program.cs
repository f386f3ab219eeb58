/*
 * Picks a service by the first argument, hands it the remaining ones and makes its result the exit
 * code of the process. Without a usable service name it prints the usage text and ends.
 */
using Ravelmoor.Rooms;
using Ravelmoor.Server.Web;

// One executable for the game's services; the first argument picks the service, and each keeps its own start-up in
// its own folder.
const string Usage = """
    Usage: Ravelmoor.Server SERVICE [options]

      rooms    the room service of the online mode (rooms --help lists its options)
      web      the leaderboard and analytics HTTP service:
               web [--Url=http://127.0.0.1:5080] [--DataDirectory=DIR] [--Postgres=CONNECTION]
               (the access codes come from RAVELMOOR_SERVICE_WriteCode and RAVELMOOR_SERVICE_ReadCode; matchmaking is on
               with RAVELMOOR_SERVICE_TicketSecret)
      node     one room node of many behind the matchmaker, in the room directory:
               node --Id=NAME [--Port=7350] [--Bind=127.0.0.1] [--PublicAddress=HOST:PORT] [--Capacity=500]
               (RAVELMOOR_NODE_Postgres, RAVELMOOR_NODE_Key and RAVELMOOR_NODE_TicketSecret from the environment)
    """;

// Only the first argument is tested, so "rooms --help" passes through to the room service. Asking
// for help exits with 0, giving no arguments with 2.
if (args.Length == 0 || args[0] is "--help" or "-h")
{
    Console.WriteLine(Usage);
    return args.Length == 0 ? 2 : 0;
}
switch (args[0])
{
    case "rooms":
        return RoomServiceCommand.Run(args[1..]);
    case "web":
        return await WebService.RunAsync(args[1..]);
    case "node":
        return await Ravelmoor.Server.Matchmaking.NodeCommand.RunAsync(args[1..]);
    // Names are matched exactly, so "Web" also ends here. The message goes to standard error, and
    // the exit code is 2, as for no arguments.
    default:
        Console.Error.WriteLine($"Ravelmoor.Server: unknown service '{args[0]}'");
        Console.Error.WriteLine(Usage);
        return 2;
}
