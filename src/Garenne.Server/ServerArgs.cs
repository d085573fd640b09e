/// <summary>Splits the command line between the room service, the web service and admin commands.</summary>
internal static class ServerArgs
{
    private static readonly string[] StorageOptions = ["--data", "--postgres"];

    /// <summary>
    /// For a server run: "--room-*" pairs go to the room service, the rest to the web service. For an
    /// admin command: only the storage options are settings; everything else belongs to the command.
    /// </summary>
    public static (string[] Rooms, string[] Web, string[] Command) Split(string[] args, bool admin)
    {
        var rooms = new List<string>();
        var web = new List<string>();
        var command = new List<string>();
        for (var i = 0; i < args.Length; i++)
        {
            var a = args[i];
            var hasValue = i + 1 < args.Length;
            if (!admin && a.StartsWith("--room-", StringComparison.Ordinal))
            {
                rooms.Add(a);
                if (hasValue) rooms.Add(args[++i]);
            }
            else if (!admin) web.Add(a);
            else if (StorageOptions.Contains(a) && hasValue)
            {
                web.Add(a);
                web.Add(args[++i]);
            }
            else command.Add(a);
        }
        return (rooms.ToArray(), web.ToArray(), command.ToArray());
    }
}
