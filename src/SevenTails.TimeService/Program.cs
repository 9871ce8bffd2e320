using SevenTails.TimeService;

// The time service the game asks at start and at quit: `dotnet run --project src/SevenTails.TimeService`
// listens on http://127.0.0.1:5088 (`--port N` or `--urls ADDRESS` for another).
WebApplication app;
try { app = TimeServer.Create(args, TimeProvider.System); }
catch (ArgumentException ex)
{
    Console.Error.WriteLine(ex.Message);
    return 2;
}
try { app.Run(); }
catch (IOException ex)
{
    // The address cannot be had (another time service has the port, most likely): one line says so.
    string advice = ex.InnerException is Microsoft.AspNetCore.Connections.AddressInUseException
        ? " Stop the program that uses it, or pick another port with --port N." : "";
    Console.Error.WriteLine($"time service: {ex.Message}{advice}");
    return 1;
}
return 0;
