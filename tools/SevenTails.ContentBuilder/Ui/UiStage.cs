using System.Globalization;
using SevenTails.ContentBuilder.Art;
using SevenTails.Engine;
using SevenTails.Toolkit;
using SevenTails.Toolkit.Authoring;

namespace SevenTails.ContentBuilder.Ui;

/// <summary>
/// Builds the four UI packages into their archive pairs "0Nres_bundle.rpack" / "0Ndesc_bundle.rpack":
/// every layout of content/ui/PACKAGE/ is a component item, every SVG of content/art/PACKAGE/ an image
/// item (rasterised at 1.5 times its size and packed into atlas pages), content/ui/PACKAGE/grids.txt gives
/// nine-slice borders ("ITEM left,top,right,bottom" in design units), and the UI sounds join their
/// package. Each package is then read back and checked the way the game will read it.
/// </summary>
public sealed class UiStage(ContentBuild build)
{
    /// <summary>The packages in archive number order.</summary>
    public static readonly string[] Packages = ["01_Public", "02_Main", "03_Character", "04_Game"];

    /// <summary>Which package carries each UI sound.</summary>
    public static readonly Dictionary<string, string> SoundPackage = new() { ["按钮按下"] = "04_Game" };

    public void Run()
    {
        for (int i = 0; i < Packages.Length; i++)
        {
            string package = Packages[i];
            if (build.UiPackages is { } only && !only.Contains(package)) continue;
            int number = i + 1;
            var sources = Sources(package);
            string res = $"0{number}res_bundle.rpack", desc = $"0{number}desc_bundle.rpack";
            build.Output(desc, sources, () => BuildPackage(package, res, desc));
            // The two files are made together with the scenes' pictures; a missing one rebuilds them all.
            if (!File.Exists(Path.Combine(build.OutputDir, res))
                || (package == LevelScenes.Package && !Directory.Exists(Path.Combine(build.OutputDir, ScenePictures.Folder))))
                BuildPackage(package, res, desc);
        }
        if (build.Problems.Count == 0 && build.UiPackages is null)
            WindowContracts.Check(build.OutputDir, Path.Combine(build.ContentDir, "font"), build.Problems);
    }

    string UiDir(string package) => Path.Combine(build.ContentDir, "ui", package);
    string ArtDir(string package) => Path.Combine(build.ContentDir, "art", package);

    List<string> Sources(string package)
    {
        var files = new List<string>();
        if (Directory.Exists(UiDir(package))) files.AddRange(Directory.GetFiles(UiDir(package)));
        if (Directory.Exists(ArtDir(package))) files.AddRange(Directory.GetFiles(ArtDir(package), "*.svg"));
        if (SoundPackage.ContainsValue(package))
        {
            files.Add(Path.Combine(build.ContentDir, "sound", "clips.json"));
            files.AddRange(Directory.GetFiles(Path.Combine(build.ContentDir, "sound"), "*.score"));
        }
        // The scenes' buttons follow the levels' triggers.
        if (package == LevelScenes.Package) files.Add(Path.Combine(build.ContentDir, "tables", "levelConfig.json"));
        return files.Distinct().ToList();
    }

    void BuildPackage(string package, string resName, string descName)
    {
        var builder = new PackageBuilder(package);
        var layouts = new HashSet<string>(StringComparer.Ordinal);

        // Components: one layout file each; the file's first line names the item.
        if (Directory.Exists(UiDir(package)))
        {
            foreach (var file in Directory.GetFiles(UiDir(package), "*.layout").Order(StringComparer.Ordinal))
            {
                string text = File.ReadAllText(file);
                LayoutDocument doc;
                try { doc = LayoutDocument.Parse(Rel(file), text); }
                catch (PackageFormatException ex) { build.Problems.Add(ex.Message); continue; }
                string item = Path.GetFileNameWithoutExtension(file);
                if (doc.ItemName != item) { build.Problems.Add($"{Rel(file)}, line 1: the layout is named '{doc.ItemName}' but its file is '{item}.layout'"); continue; }
                builder.Component(item, text);
                layouts.Add(item);
            }
        }

        // Pictures: every SVG, rasterised and packed; a level's scene picture also makes the scene's layout.
        var grids = ReadGrids(package);
        var rasters = new List<Raster>();
        var scenes = new List<LevelScene>();
        var sceneLevels = new Dictionary<LevelScene, int>();
        var triggers = package == LevelScenes.Package ? LevelScenes.ReadTriggers(build.ContentDir, build.Problems) : null;
        if (Directory.Exists(ArtDir(package)))
        {
            foreach (var svg in Directory.GetFiles(ArtDir(package), "*.svg").Order(StringComparer.Ordinal))
            {
                if (triggers is not null && LevelScenes.LevelOf(svg) is int level)
                {
                    if (!triggers.TryGetValue(level, out var steps)) { build.Problems.Add($"{Rel(svg)}: there is no level {level} (id {1000 + level}) in content/tables/levelConfig.json"); continue; }
                    if (LevelScenes.Make(svg, Rel(svg), level, steps, build.Problems) is { } scene)
                    {
                        scenes.Add(scene);
                        sceneLevels[scene] = level;
                    }
                    continue;
                }
                try
                {
                    var raster = SvgRasterizer.Render(svg);
                    FrameCheck.Check(raster, File.ReadAllText(svg), Rel(svg), build.Problems);
                    rasters.Add(raster);
                }
                catch (InvalidDataException ex) { build.Problems.Add(ex.Message); }
            }
        }
        if (triggers is not null)
        {
            // A level without its scene could not be played; a scene that failed its checks is named already.
            foreach (int n in triggers.Keys.Order())
                if (!File.Exists(Path.Combine(ArtDir(package), $"level{n}.svg")))
                    build.Problems.Add($"content/art/{package}/level{n}.svg: missing: level {n} (id {1000 + n}) has no scene to play");
        }
        foreach (var scene in scenes)
        {
            if (layouts.Contains(scene.Name)) { build.Problems.Add($"content/ui/{package}/{scene.Name}.layout: the scene {scene.Name} is made from its picture; remove the layout file"); continue; }
            builder.Component(scene.Name, scene.Layout);
        }
        // Nothing is written after a problem, so the pages need not be packed and encoded.
        if (build.Problems.Count > 0) return;
        foreach (var scene in scenes) ScenePictures.Write(build.OutputDir, sceneLevels[scene], scene);
        var (pages, placements) = PackBySet(rasters);
        // Each scene's background is a page of its own and its other layers share a page of their
        // own, so showing a level decodes only that level's pages.
        foreach (var scene in scenes)
        {
            var (own, at) = AtlasPacker.Pack([scene.Picture], pageSize: 1);
            pages.Add(own[0]);
            placements[scene.Picture.Name] = at[scene.Picture.Name] with { Page = pages.Count - 1 };
            rasters.Add(scene.Picture);
            var rest = scene.Layers.Skip(1).Select(l => SmoothPicture.Reduce(l.Raster) ?? l.Raster).ToList();
            if (rest.Count == 0) continue;
            var (layerPages, layerAt) = AtlasPacker.Pack(rest);
            foreach (var (name, pl) in layerAt) placements[name] = pl with { Page = pl.Page + pages.Count };
            pages.AddRange(layerPages);
            rasters.AddRange(rest);
        }
        AtlasPacker.Trim(pages, placements);
        // Pages are written premultiplied, as BC3 blocks in the game's own page format (see AtlasPageFile).
        for (int p = 0; p < pages.Count; p++)
            builder.AtlasPage($"atlas{p}", PageFile(pages[p]));
        foreach (var r in rasters.OrderBy(r => r.Name, StringComparer.Ordinal))
        {
            var pl = placements[r.Name];
            GridInsets? grid = grids.Remove(r.Name, out var g) ? g : null;
            builder.Image(r.Name, $"atlas{pl.Page}", pl.X, pl.Y, pl.Width, pl.Height, r.DesignWidth, r.DesignHeight, grid, OpaqueArea.Find(r));
        }
        foreach (var name in grids.Keys) build.Problems.Add($"content/ui/{package}/grids.txt: '{name}' is not a picture of content/art/{package}");

        foreach (var (clip, pkg) in SoundPackage)
        {
            if (pkg != package) continue;
            if (!build.UiSounds.TryGetValue(clip, out var render)) { build.Problems.Add($"content/sound/clips.json: no clip '{clip}' (the UI's {package} package needs it)"); continue; }
            try { builder.Sound(clip, render()); }
            catch (Sound.SoundSourceException ex) { build.Problems.Add(ex.Message); }
        }

        // Read the pair back as the game will, before anything is written.
        var (description, resources) = builder.Write();
        try
        {
            UIPackage.Read(ResourceArchive.Read(descName, new MemoryStream(description)), ResourceArchive.Read(resName, new MemoryStream(resources)));
        }
        catch (PackageFormatException ex)
        {
            build.Problems.Add($"{package}: {ex.Message}");
            return;
        }
        if (build.Problems.Count > 0) return;
        build.WriteArchive(descName, description);
        build.WriteArchive(resName, resources);
    }

    /// <summary>
    /// Packs the pictures of a numbered set (tip_1001_1, tip_1001_2 ...: one level's hints;
    /// death_cat_1 ...: one friend's deaths) on pages of their own, and all other pictures together.
    /// A set is shown on its own, so a screen that shows one never holds the others on the card.
    /// </summary>
    internal static (List<AtlasPage> Pages, Dictionary<string, Placement> Placements) PackBySet(List<Raster> rasters)
    {
        var pages = new List<AtlasPage>();
        var placements = new Dictionary<string, Placement>(StringComparer.Ordinal);
        var sets = rasters.GroupBy(r => SetOf(r.Name, rasters)).OrderBy(g => g.Key, StringComparer.Ordinal);
        foreach (var set in sets)
        {
            var (own, at) = AtlasPacker.Pack(set.ToList());
            foreach (var (name, pl) in at) placements[name] = pl with { Page = pl.Page + pages.Count };
            pages.AddRange(own);
        }
        return (pages, placements);
    }

    /// <summary>The set a picture belongs to: its name up to a last "_NUMBER" when another picture shares that stem; a
    /// friend's dialogue faces (talk_cat, talk_cat_happy ...) when the friend has more than one; "" for the shared pages.</summary>
    internal static string SetOf(string name, IReadOnlyList<Raster> all)
    {
        if (FrameCheck.IsDialoguePortrait(name))
        {
            // A face changes in the middle of a line's tap: all of one friend's faces are on the same page.
            int end = name.IndexOf('_', "talk_".Length);
            string friend = end < 0 ? name : name[..end];
            int faces = all.Count(r => r.Name == friend || r.Name.StartsWith(friend + "_", StringComparison.Ordinal));
            return faces >= 2 ? friend + "_" : "";
        }
        int cut = name.LastIndexOf('_') + 1;
        if (cut <= 1 || !IsNumber(name, cut)) return "";
        string stem = name[..cut];
        int members = all.Count(r => r.Name.StartsWith(stem, StringComparison.Ordinal) && IsNumber(r.Name, cut));
        return members >= 2 ? stem : "";
    }

    /// <summary>A page's file: its pixels premultiplied, then encoded as BC3 blocks.</summary>
    internal static byte[] PageFile(Art.AtlasPage page)
    {
        var premultiplied = page.Rgba.ToArray();
        StraightAlpha.Premultiply(premultiplied);
        return AtlasPageFile.WriteBlocks(page.Width, page.Height, Art.Bc3Encoder.Encode(page.Width, page.Height, premultiplied));
    }

    static bool IsNumber(string name, int from) => from < name.Length && !name.AsSpan(from).ContainsAnyExceptInRange('0', '9');

    Dictionary<string, GridInsets> ReadGrids(string package)
    {
        var grids = new Dictionary<string, GridInsets>(StringComparer.Ordinal);
        string file = Path.Combine(UiDir(package), "grids.txt");
        if (!File.Exists(file)) return grids;
        var lines = File.ReadAllLines(file);
        for (int i = 0; i < lines.Length; i++)
        {
            string line = lines[i].Trim();
            if (line.Length == 0 || line.StartsWith('#')) continue;
            var parts = line.Split(' ', StringSplitOptions.RemoveEmptyEntries);
            var nums = parts.Length == 2 ? parts[1].Split(',') : [];
            var insets = new float[4];
            if (nums.Length != 4 || !nums.Select((n, k) => float.TryParse(n, NumberStyles.Float, CultureInfo.InvariantCulture, out insets[k]) && insets[k] >= 0).All(ok => ok))
            {
                build.Problems.Add($"content/ui/{package}/grids.txt, line {i + 1}: expected 'ITEM left,top,right,bottom', got '{line}'");
                continue;
            }
            grids[parts[0]] = new GridInsets(insets[0], insets[1], insets[2], insets[3]);
        }
        return grids;
    }

    string Rel(string file) => Path.GetRelativePath(Path.GetDirectoryName(build.ContentDir)!, file).Replace('\\', '/');
}
