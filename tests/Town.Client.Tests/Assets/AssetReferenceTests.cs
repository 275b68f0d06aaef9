/*
 * Builds the repository's scenes, templates and controllers with the game's own loaders, and
 * checks the client's source text against the same data. RepositoryFiles supplies the names, and
 * each test that builds something starts its own harness. Faults come from two places: Problems
 * reads what the loaders logged, while UnreachedTracks and UnresolvedLooks walk the built objects
 * for gaps. The source checks take their literals from QuotedResourcePaths and compare them with
 * sets of keys, names and tags. Tests gather faults as text and hand them to NoneOf at the end, so
 * one run lists them together.
 */
using Town.Client.Character;
using Town.Client.Core;
using Town.Client.GoodsTrade;
using Town.Client.Shell;
using Town.Client.Town;
using Town.Client.Vehicles;
using Town.Engine;
using Town.Testing;

namespace Town.Client.Tests.Assets;

/// <summary>
/// The contract between code and data: every scene and template builds with all its types, fields, object
/// references and resources found, every animation track reaches its object, every picture-library look has
/// its picture, and every resource path the client's code quotes exists. A missing picture fails here rather than on a player's screen.
/// </summary>
public class AssetReferenceTests
{
    /// <summary>
    /// Each name becomes a case of its own, so one broken scene does not hide the result of
    /// another.
    /// </summary>
    public static TheoryData<string> Scenes => new(RepositoryFiles.Scenes);

    public static TheoryData<string> Templates => new(RepositoryFiles.Templates);

    /// <summary>
    /// The harness gets the assembly that declares DataCenter, which is the client's own. The
    /// caller disposes it; a fresh one per test also keeps one test's log lines out of another's.
    /// </summary>
    private static GameHarness Game() => GameHarness.StartEmpty(RepositoryFiles.Assets, typeof(DataCenter).Assembly);

    /// <summary>Errors and missing-resource warnings logged so far.</summary>
    private static List<string> Problems(GameHarness h) =>
        h.Log.Lines.Where(l => l.Level == GameLogLevel.Error || l.Message.StartsWith("Missing ", StringComparison.Ordinal))
            .Select(l => l.Message).ToList();

    /// <summary>
    /// A scene can load and still have gaps, so a true result from LoadScene is only the start: the
    /// log is read next, then every root object is walked.
    /// </summary>
    [Theory]
    [MemberData(nameof(Scenes))]
    public void A_scene_builds_with_every_reference_resolved(string scene)
    {
        using var h = Game();
        Assert.True(h.Game.Scenes.LoadScene(scene));
        // Problems returns a new list, so the findings of the walk below can be added without
        // touching the log.
        var problems = Problems(h);
        foreach (var root in h.Game.RootObjects) problems.AddRange(UnreachedTracks(root).Concat(UnresolvedLooks(root)));
        NoneOf(problems);
    }

    /// <summary>
    /// Builds a copy of the template as the game would. A template that cannot be loaded fails at
    /// the null check; later faults are collected instead.
    /// </summary>
    [Theory]
    [MemberData(nameof(Templates))]
    public void A_template_builds_with_every_reference_resolved(string path)
    {
        using var h = Game();
        // Under a hidden parent nothing wakes: only the data is built.
        var shelf = h.Game.CreateObject("Shelf");
        shelf.SetActive(false);
        var template = h.Game.Resources.LoadTemplate(path);
        Assert.NotNull(template);
        var problems = new List<string>();
        // A FormatException becomes one more line of the report, so what was logged before it is
        // still shown.
        try
        {
            var copy = h.Game.Instantiate(template, shelf.Transform);
            // Both walks are lazy iterators that run only as AddRange reads them, which happens
            // inside this try.
            problems.AddRange(UnreachedTracks(copy).Concat(UnresolvedLooks(copy)));
        }
        catch (FormatException e)
        {
            problems.Add(e.Message);
        }
        // The log is read after the build, so messages from both loading and instantiating count.
        // They go in front of the findings of the walk.
        problems.InsertRange(0, Problems(h));
        NoneOf(problems);
    }

    [Fact]
    public void Every_animator_controller_loads_with_its_pictures()
    {
        using var h = Game();
        var names = RepositoryFiles.Controllers.ToList();
        // Without this an empty folder would leave nothing to check and the test would pass.
        Assert.NotEmpty(names);
        var unloaded = names.Where(n => h.Game.Resources.LoadController(n) is null).ToList();
        NoneOf(unloaded);
        // A controller may come back non-null although one of its pictures was missing; that shows
        // only in the log.
        NoneOf(Problems(h));
    }

    /// <summary>
    /// Compares source text with file names only, so no game is started. Whether a path also loads
    /// as the right kind is not asked here.
    /// </summary>
    [Fact]
    public void Every_resource_path_quoted_in_the_client_code_exists()
    {
        var keys = ResourceKeys();
        // Folder names directly below resources, used by the scan to tell a resource path from
        // other text with slashes.
        var tops = Directory.EnumerateDirectories(RepositoryFiles.Resources).Select(Path.GetFileName).OfType<string>().ToHashSet();
        var quotes = QuotedResourcePaths.Find(RepositoryFiles.ClientSources, tops);
        // The scan must see the code's quotes at all, or it would pass on nothing.
        Assert.Contains(quotes, q => q.Pattern == InitCharacters.MalePath);
        Assert.Contains(quotes, q => q.Pattern == Quarter.All[0].StallAt(1)!.DropTargetTemplate);
        // A plain path must be a key exactly. A pattern needs at least one fitting key:
        // "Barriers/GoodsCollider*" passes as soon as some key starts with
        // "Barriers/GoodsCollider".
        var missing = quotes
            .Where(q => q.IsPattern ? !keys.Any(k => QuotedResourcePaths.Matches(q.Pattern, k)) : !keys.Contains(q.Pattern))
            .Select(q => q.ToString()).ToList();
        NoneOf(missing);
    }

    /// <summary>
    /// Pools the names and tags of all scenes and templates, then requires each literal lookup to
    /// find its text in the pool.
    /// </summary>
    [Fact]
    public void Every_object_name_and_tag_the_client_code_looks_up_is_in_the_scenes_or_templates()
    {
        var names = new HashSet<string>(StringComparer.Ordinal);
        var tags = new HashSet<string>(StringComparer.Ordinal);
        // Adds an object and then, by recursion, everything below it; an object without a tag adds
        // only its name.
        void Collect(ObjectData o)
        {
            names.Add(o.Name);
            if (o.Tag is { } tag) tags.Add(tag);
            foreach (var c in o.Children) Collect(c);
        }
        foreach (var scene in RepositoryFiles.Scenes)
            DataFileReader.ReadScene(File.ReadAllText(Path.Combine(RepositoryFiles.Assets, "scenes", scene + ".scene.json")), scene).ForEach(Collect);
        foreach (var template in RepositoryFiles.Templates)
            Collect(DataFileReader.ReadTemplate(File.ReadAllText(Path.Combine(RepositoryFiles.Resources, template + ".template.json")), template));

        var lookups = QuotedResourcePaths.FindLookups(RepositoryFiles.ClientSources);
        // Proves that the scan found lookups at all; an empty result would otherwise pass.
        Assert.Contains(lookups, l => l.Pattern == "Canvas");
        // Methods ending in "Tag" are checked against tags, the rest against names. A path is
        // split first: "HomeStreet/Home" needs both "HomeStreet" and "Home" as names, wherever
        // each of them sits.
        var missing = lookups
            .Where(l => l.Method.EndsWith("Tag", StringComparison.Ordinal) ? !tags.Contains(l.Pattern) : !l.Pattern.Split('/').All(names.Contains))
            .Select(l => $"{l.Quote} ({l.Method})").ToList();
        NoneOf(missing);
    }

    /// <summary>
    /// Covers paths that no single literal in the source spells out, by calling the members that
    /// compose them and loading each result.
    /// </summary>
    [Fact]
    public void Every_path_the_client_composes_from_its_tables_loads_as_its_kind()
    {
        using var h = Game();
        var r = h.Game.Resources;
        var missing = new List<string>();
        // The loader is chosen by kind, so a path that exists only as the other kind is reported
        // as well.
        void Sprite(string p) { if (r.LoadSprite(p) is null) missing.Add("sprite " + p); }
        void Template(string p) { if (r.LoadTemplate(p) is null) missing.Add("template " + p); }

        foreach (var kind in GoodsKinds.Known)
        {
            Template(GoodsKinds.StallTemplate(kind));
            // CartTemplate may return null, but each known kind is expected to have a cart.
            Template(GoodsKinds.CartTemplate(kind)!);
        }
        foreach (var key in VehicleCatalog.Keys)
        {
            Sprite(VehicleCatalog.PicturePath(key));
            Template(VehicleCatalog.TemplatePath(key));
        }
        foreach (var piece in ClotherCatalog.All)
        {
            Sprite(piece.InventoryPicture);
            Sprite(piece.ShopPicture);
        }
        // The colour's enum name is the picture's file name: ToastColor.Blue asks for the folder
        // plus "/Blue". A new colour therefore needs a picture of the same name.
        foreach (var color in Enum.GetValues<ToastColor>()) Sprite(new ToastView().BackgroundFolder + "/" + color);
        foreach (var stall in Quarter.All.SelectMany(q => q.Stalls)) Template(stall.DropTargetTemplate);
        Template(InitCharacters.MalePath);
        Template(InitCharacters.FemalePath);
        NoneOf(missing);
    }

    /// <summary>Fails with every problem on its own line (a collection's default message cuts them short).</summary>
    private static void NoneOf(IReadOnlyCollection<string> problems) =>
        Assert.True(problems.Count == 0, $"{problems.Count} problem(s):\n" + string.Join("\n", problems));

    /// <summary>Animation tracks whose object path finds nothing below the animator's object.</summary>
    private static IEnumerable<string> UnreachedTracks(GameObject root)
    {
        // Inactive objects must be included: template copies hang under a switched-off parent, and
        // scenes hold hidden panels.
        foreach (var animator in root.GetComponentsInChildren<Animator>(includeInactive: true))
        {
            // An animator without a controller has no tracks to check and is no fault.
            if (animator.Controller is not { } controller) continue;
            foreach (var state in controller.States.Values)
            {
                if (state.Clip is not { } clip) continue;
                var paths = clip.Sprites.Select(t => t.Path).Concat(clip.Curves.Select(t => t.Path)).Concat(clip.Active.Select(t => t.Path));
                // Distinct reports a path once per state even if several tracks use it. An empty
                // path is passed over, since it names no object below the animator.
                foreach (var p in paths.Distinct())
                    if (p.Length > 0 && animator.Transform.Find(p) is null)
                        yield return $"'{animator.GameObject.Name}' ({controller.Name}, state {state.Name}): no object \"{p}\"";
            }
        }
    }

    /// <summary>Picture-library entries without a picture, and body parts whose category and label their library lacks.</summary>
    private static IEnumerable<string> UnresolvedLooks(GameObject root)
    {
        foreach (var library in root.GetComponentsInChildren<SpriteLibrary>(includeInactive: true))
            foreach (var (category, labels) in library.Categories)
                foreach (var label in labels.Keys)
                    if (library.GetSprite(category, label) is null)
                        yield return $"'{library.GameObject.Name}' library: no picture for {category}/{label}";
        foreach (var part in root.GetComponentsInChildren<SpriteResolver>(includeInactive: true))
        {
            // A part with no category has no look chosen yet, so there is nothing to find.
            if (part.Category.Length == 0) continue;
            // The library is searched for from the part upwards. If there is none, the lookup
            // below gives null and the part is reported.
            var library = part.GetComponentInParent<SpriteLibrary>(includeInactive: true);
            if (library?.GetSprite(part.Category, part.Label) is null)
                yield return $"'{part.GameObject.Name}': no library picture for {part.Category}/{part.Label}";
        }
    }

    /// <summary>What resource paths the files under resources/ answer to, whatever their kind.</summary>
    private static HashSet<string> ResourceKeys()
    {
        // Keys are compared by exact case, so a wrong capital fails even on a file system that
        // would accept it.
        var keys = new HashSet<string>(StringComparer.Ordinal);
        foreach (var file in Directory.EnumerateFiles(RepositoryFiles.Resources, "*", SearchOption.AllDirectories))
        {
            var rel = RepositoryFiles.Relative(file);
            // Tested before the general cases because the suffix has two dots:
            // "Goods/Mango/Mango.template.json" gives "Goods/Mango/Mango", where dropping only
            // ".json" would leave ".template" behind.
            if (rel.EndsWith(".template.json", StringComparison.Ordinal)) keys.Add(rel[..^".template.json".Length]);
            else if (Path.GetExtension(rel) is ".svg" or ".png" or ".ogg" or ".wav" or ".mp3") keys.Add(rel[..^Path.GetExtension(rel).Length]);
            else
            {
                // Other files answer to their full name; a JSON text answers without its extension
                // too, so both ways of quoting it match.
                keys.Add(rel);
                if (rel.EndsWith(".json", StringComparison.Ordinal)) keys.Add(rel[..^".json".Length]);
            }
        }
        return keys;
    }
}
