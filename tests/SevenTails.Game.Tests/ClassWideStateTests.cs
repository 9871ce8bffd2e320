using System.Collections;
using System.Reflection;
using System.Runtime.CompilerServices;
using System.Runtime.Loader;
using SevenTails.Game.Game;
using Xunit;

namespace SevenTails.Game.Tests;

/// <summary>
/// The tests run many games in one process; a class-wide value that one game leaves behind changes
/// the next. After a game has been played and put away, every class-wide field of the game must
/// read as it does in a fresh process: a copy of the game's assembly loaded on its own gives those
/// fresh values.
/// </summary>
public class ClassWideStateTests
{
    [Fact]
    public void Every_class_wide_field_is_as_in_a_fresh_process_after_a_game_has_been_played()
    {
        using (var game = new BootedGame(true, "guide=0", "language=en", "voice=0"))
        {
            game.EnterLevel(1);
            game.SkipDialogue();
            game.Play("click LevelContentWin/Com_Level/failArea 12 212\nwait 1\nclick LevelContentWin/Btn_Tips\nwait 0.5");
        }

        var gameAssembly = typeof(LevelManager).Assembly;
        var context = new AssemblyLoadContext("fresh game", isCollectible: true);
        try
        {
            var fresh = Snapshot(context.LoadFromAssemblyPath(gameAssembly.Location));
            var now = Snapshot(gameAssembly);
            var left = fresh.Keys.Where(k => now[k] != fresh[k]).Select(k => $"{k}: {now[k]} (fresh: {fresh[k]})").ToList();
            Assert.True(left.Count == 0, "class-wide values a game leaves behind:\n" + string.Join("\n", left));
            Assert.Contains("SevenTails.Game.Game.LevelManager._instance", fresh.Keys); // the walk sees the managers
        }
        finally { context.Unload(); }
    }

    /// <summary>Every class-wide field of the assembly's own types, described so that two copies compare.</summary>
    static Dictionary<string, string> Snapshot(Assembly assembly)
    {
        var values = new Dictionary<string, string>();
        foreach (var type in assembly.GetTypes())
        {
            if (type.IsGenericTypeDefinition || type.IsDefined(typeof(CompilerGeneratedAttribute)) || type.FullName!.Contains('<')) continue;
            foreach (var field in type.GetFields(BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            {
                if (field.IsLiteral || field.Name.Contains('<')) continue;
                values[$"{type.FullName}.{field.Name}"] = Describe(field.GetValue(null));
            }
        }
        return values;
    }

    static string Describe(object? value) => value switch
    {
        null => "null",
        string s => '"' + s + '"',
        Delegate => "a handler",
        ICollection c => $"{c.Count} entries",
        _ when value.GetType().IsPrimitive || value.GetType().IsEnum => value.ToString()!,
        _ => "a " + value.GetType().Name,
    };
}
