using SevenTails.Backend;

// The studio's back end: `dotnet run --project src/SevenTails.Backend` listens on
// http://127.0.0.1:5088 (`--port N` or `--urls ADDRESS` for another). Settings: see README.
WebApplication app;
try { app = BackendServer.Create(args, TimeProvider.System); }
catch (ArgumentException ex)
{
    Console.Error.WriteLine(ex.Message);
    return 2;
}
catch (StoreUnavailableException ex)
{
    Console.Error.WriteLine($"back end: {ex.Message}");
    return 1;
}
try { app.Run(); }
catch (IOException ex)
{
    // The address cannot be had (another instance has the port, most likely): one line says so.
    string advice = ex.InnerException is Microsoft.AspNetCore.Connections.AddressInUseException
        ? " Stop the program that uses it, or pick another port with --port N." : "";
    Console.Error.WriteLine($"back end: {ex.Message}{advice}");
    return 1;
}
return 0;
