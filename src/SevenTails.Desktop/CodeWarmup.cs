using System.Reflection;
using System.Runtime.CompilerServices;

namespace SevenTails.Desktop;

/// <summary>
/// Compiles the game's code ahead of its first use, on a background thread of low priority from the
/// window's start and while the logo plays, so that the first showing of a screen (its window made from its layout, its first
/// text laid out and rasterised) does not pay for compiling the code that does it. Only compiling:
/// no method is run. Methods the runtime cannot prepare alone (open generics) are left to be compiled
/// when first called.
/// </summary>
static class CodeWarmup
{
    /// <summary>The glyph rasteriser's assemblies: pure code, whose class-wide tables are also made ahead.</summary>
    static bool IsGlyphCode(Assembly assembly) =>
        assembly.GetName().Name is { } n && (n.StartsWith("FontStashSharp", StringComparison.Ordinal) || n.StartsWith("StbTrueType", StringComparison.Ordinal));

    /// <summary>
    /// The assemblies whose code runs first after the logo: the game's (as its setup names them), the
    /// engine, this host, and the glyph rasteriser.
    /// </summary>
    static IEnumerable<Assembly> Assemblies(IReadOnlyList<Assembly> game)
    {
        // In the order they are first needed: the managers start in the frames after the first.
        foreach (var assembly in game) yield return assembly;
        var engine = typeof(SevenTails.Engine.GameRuntime).Assembly;
        if (!game.Contains(engine)) yield return engine;
        yield return typeof(CodeWarmup).Assembly;
        var glyphs = typeof(FontStashSharp.FontSystem).Assembly;
        yield return glyphs;
        foreach (var name in glyphs.GetReferencedAssemblies())
        {
            if (name.Name is not { } n || !(n.StartsWith("FontStashSharp", StringComparison.Ordinal) || n.StartsWith("StbTrueType", StringComparison.Ordinal))) continue;
            Assembly? loaded = null;
            try { loaded = Assembly.Load(name); }
            catch (Exception ex) when (ex is FileNotFoundException or FileLoadException or BadImageFormatException) { }
            if (loaded is not null) yield return loaded;
        }
    }

    static volatile bool _done;

    /// <summary>Whether the warm-up has finished.</summary>
    public static bool IsDone => _done;

    /// <param name="game">The game's assemblies, in the order their code is first needed.</param>
    /// <param name="report">Told (from the warm-up's thread) how much was compiled and how long it took.</param>
    public static void Start(IReadOnlyList<Assembly> game, Action<string> report)
    {
        // A thread of its own at a low priority, not the work queue: the warm-up must never take a core from a frame.
        var thread = new Thread(() => Run(game, report)) { IsBackground = true, Priority = ThreadPriority.BelowNormal, Name = "code warm-up" };
        thread.Start();
    }

    static void Run(IReadOnlyList<Assembly> game, Action<string> report)
    {
        var clock = System.Diagnostics.Stopwatch.StartNew();
        int prepared = 0;
        const BindingFlags all = BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.Instance | BindingFlags.Static | BindingFlags.DeclaredOnly;
        foreach (var assembly in Assemblies(game))
        {
            Type[] types;
            try { types = assembly.GetTypes(); }
            catch (ReflectionTypeLoadException ex) { types = ex.Types.Where(t => t is not null).ToArray()!; }
            bool glyphs = IsGlyphCode(assembly);
            foreach (var type in types)
            {
                if (type.ContainsGenericParameters) continue;
                if (glyphs)
                {
                    try { RuntimeHelpers.RunClassConstructor(type.TypeHandle); }
                    catch (TypeInitializationException) { } // met again, as it would have been, when first used
                }
                foreach (var method in type.GetMethods(all))
                    if (Prepare(method)) prepared++;
                foreach (var ctor in type.GetConstructors(all))
                    if (Prepare(ctor)) prepared++;
            }
        }
        _done = true;
        report($"code warm-up: {prepared} methods compiled ahead in {clock.ElapsedMilliseconds} ms");
    }

    static bool Prepare(MethodBase method)
    {
        if (method.IsAbstract || method.ContainsGenericParameters || method.GetMethodBody() is null) return false;
        try { RuntimeHelpers.PrepareMethod(method.MethodHandle); return true; }
        // A method that cannot be compiled alone is compiled when first called, as it would have been.
        catch (Exception ex) when (ex is ArgumentException or NotSupportedException or InvalidOperationException or TypeLoadException or BadImageFormatException or MissingMethodException) { return false; }
    }
}
