/*
 * Runs a room server from the command line: it parses the options, starts a RoomHost that may
 * spawn the game's networked vehicles, and blocks until told to stop, returning 0, 1 if it cannot
 * listen or 2 for a bad option.
 */
using Vexlo.Game.Content;
using Vexlo.Platform.Net;
using Vexlo.RoomServer;

const string Usage = "usage: dotnet run --project src/RoomServer -- [--port N] [--key TEXT]";
int port = NetProtocol.DefaultPort;
string key = NetProtocol.DefaultConnectionKey;
for (int i = 0; i < args.Length; i++)
{
    string? value = i + 1 < args.Length ? args[i + 1] : null;
    switch (args[i])
    {
        // A failed guard falls through to the default case, so "--port 70000" or an empty key
        // exits with 2. The shared body skips the value just read.
        case "--port" when int.TryParse(value, out port) && port is > 0 and < 65536:
        case "--key" when !string.IsNullOrEmpty(key = value ?? ""):
            i++;
            break;
        case "--help" or "-h":
            Console.WriteLine(Usage);
            return 0;
        default:
            Console.Error.WriteLine($"vexlo room server: bad option '{args[i]}'");
            Console.Error.WriteLine(Usage);
            return 2;
    }
}

using var server = new RoomHost(GameContent.NetworkedVehicleNames(), key: key, log: Console.WriteLine);
if (!server.Start(port))
{
    Console.Error.WriteLine($"vexlo room server: cannot listen on port {port}");
    return 1;
}
var stop = new ManualResetEventSlim();
// Cancelling the default kill lets the main thread wake, return 0 and dispose the server.
Console.CancelKeyPress += (_, e) => { e.Cancel = true; stop.Set(); };
AppDomain.CurrentDomain.ProcessExit += (_, _) => stop.Set();
stop.Wait();
return 0;
