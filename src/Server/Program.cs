using Ravelmoor.Rooms;
using Ravelmoor.Server.Web;

// The server's services by their first argument; each keeps its own start-up in its own folder.
switch (args.FirstOrDefault())
{
    case "web":
        return await WebService.RunAsync(args[1..]);
    case "rooms":
        return RoomServiceCommand.Run(args[1..]);
    case "node":
        return await Ravelmoor.Server.Matchmaking.NodeCommand.RunAsync(args[1..]);
    default:
        Console.Error.WriteLine("usage: Ravelmoor.Server web [--Url=http://127.0.0.1:5080] [--DataDirectory=DIR] [--Postgres=CONNECTION]");
        Console.Error.WriteLine("       (the access codes come from RAVELMOOR_SERVICE_WriteCode and RAVELMOOR_SERVICE_ReadCode)");
        Console.Error.WriteLine("       Ravelmoor.Server rooms --help");
        Console.Error.WriteLine("       Ravelmoor.Server node --Id=NAME --Port=N [--PublicAddress=HOST:PORT] (settings from RAVELMOOR_NODE_*)");
        return 2;
}
