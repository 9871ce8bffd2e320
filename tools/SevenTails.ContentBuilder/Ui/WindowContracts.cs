using SevenTails.Engine;
using SevenTails.Game.UI;
using SevenTails.Toolkit;

namespace SevenTails.ContentBuilder.Ui;

/// <summary>
/// What the game's windows need of their layouts: each window item is made the way the game makes it
/// and checked against the contract its window declares beside its code (every name the code looks
/// up, of the kind and at the index the code takes it as, and the pictures and sounds it addresses).
/// </summary>
public static class WindowContracts
{
    /// <summary>Checks the built packages in <paramref name="assets"/>; every problem names the window and the object.</summary>
    public static void Check(string assets, string fontFolder, List<string> problems)
    {
        var runtime = new GameRuntime(new RuntimeOptions { AssetsFolder = assets, LogToConsole = false });
        var errors = new List<string>();
        runtime.Log.AddListener(e => { if (e.Level == LogLevel.Error) errors.Add(e.Message); });
        if (Directory.Exists(fontFolder)) Engine.Hosting.GameBoot.RegisterFonts(runtime, fontFolder);
        var stage = new Stage(runtime) { DefaultFont = "SourceHanSansCN-Medium" };
        try
        {
            for (int n = 1; n <= UiStage.Packages.Length; n++)
            {
                var d = runtime.Archives.LoadFromFile(Path.Combine(assets, $"0{n}desc_bundle.rpack"));
                var r = runtime.Archives.LoadFromFile(Path.Combine(assets, $"0{n}res_bundle.rpack"));
                if (stage.AddPackage(d, r) is null) problems.Add($"0{n}desc_bundle.rpack: the package cannot be added: {string.Join("; ", errors)}");
            }
            if (problems.Count > 0) return;
            foreach (var contract in WindowLayouts.All)
            {
                string source = $"content/ui/{contract.Package}/{contract.Window}.layout";
                if (stage.CreateObject(contract.Package, contract.Window) is not UIComponent pane)
                {
                    problems.Add($"{contract.Package} has no component '{contract.Window}' ({source})");
                    continue;
                }
                foreach (var problem in contract.Check(pane, stage)) problems.Add($"{source}: {problem}");
                pane.Dispose();
            }
        }
        finally
        {
            stage.Dispose();
            runtime.Dispose();
        }
    }
}
