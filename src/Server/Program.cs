using Ravelmoor.Rooms;

// One executable for the game's services; the first argument picks the service.
const string Usage = """
    Usage: Ravelmoor.Server SERVICE [options]

      rooms    the room service of the online mode (rooms --help lists its options)
    """;

if (args.Length == 0 || args[0] is "--help" or "-h")
{
    Console.WriteLine(Usage);
    return args.Length == 0 ? 2 : 0;
}
switch (args[0])
{
    case "rooms":
        return RoomServiceCommand.Run(args[1..]);
    default:
        Console.Error.WriteLine($"Ravelmoor.Server: unknown service '{args[0]}'");
        Console.Error.WriteLine(Usage);
        return 2;
}
