using Ravelmoor.Rooms;
using Ravelmoor.Server.Web;

switch (args.FirstOrDefault())
{
    case "web":
        return await WebService.RunAsync(args[1..]);
    case "node":
        return await Ravelmoor.Server.Matchmaking.NodeCommand.RunAsync(args[1..]);
    case "rooms":
        return RoomServiceCommand.Run(args[1..]);
    default:
        Console.Error.WriteLine("usage: Ravelmoor.Server web|rooms ...");
        return 2;
}
