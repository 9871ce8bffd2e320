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
app.Run();
return 0;
