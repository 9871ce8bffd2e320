namespace SevenTails.ContentBuilder;

/// <summary>Turns the authored sources under content/ into the files the game loads.</summary>
public static class Program
{
    public static int Main(string[] args)
    {
        Console.WriteLine("content builder: nothing to build yet");
        return 0;
    }
}
