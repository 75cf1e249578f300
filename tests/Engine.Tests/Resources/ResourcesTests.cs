/*
 * Checks how Resources turns a path into a prefab or text, and what it refuses. The constructor
 * writes one level inside the assets folder and one file outside it, then initialises the engine
 * with that folder; each test registers the recipes or loaders it needs before loading.
 */
using Xunit;

namespace Rollout.Engine.Tests;

public class ResourcesTests : EngineTest
{
    readonly string assets;

    public ResourcesTests()
    {
        assets = Path.Combine(DataDir, "assets");
        Directory.CreateDirectory(Path.Combine(assets, "levels"));
        File.WriteAllText(Path.Combine(assets, "levels", "lvl1.json"), "{\"pieces\": 3}");
        // Sits one folder above the assets, so "../secret" names a file that really exists and
        // only a refusal can make the load return null.
        File.WriteAllText(Path.Combine(DataDir, "secret.json"), "{}");
        // The base constructor has already initialised the engine; this second call names the
        // assets folder.
        EngineLoop.Initialize(new EngineOptions { DataDir = DataDir, AssetsDir = assets, Development = true });
    }

    [Fact]
    public void CodeRecipesAndDataFilesBecomeFreshTrees()
    {
        int built = 0;
        Resources.Register("Magnet", () => { built++; return new GameObject("Magnet"); });
        Resources.RegisterLoader(".json", (path, file) => new Prefab(Path.GetFileName(path), () =>
        {
            var go = new GameObject("Level");
            // The callback sets Text before Awake runs, which SeenInAwake proves. The file is read
            // when the prefab is instantiated.
            go.AddComponent<Marker>(m => m.Text = File.ReadAllText(file));
            return go;
        }));

        var magnet = Resources.Load("Magnet")!;
        var a = EngineObject.Instantiate(magnet);
        var b = EngineObject.Instantiate(magnet, new Vector3(1, 2, 3), Quaternion.identity);
        Assert.NotSame(a, b);
        // Two Instantiate calls make two builds, so Load itself does not run the recipe.
        Assert.Equal(2, built);
        Assert.Equal("Magnet(Clone)", a.name);
        Assert.Equal(new Vector3(1, 2, 3), b.transform.position);

        var level = EngineObject.Instantiate(Resources.Load("levels/lvl1")!);
        Assert.Equal("{\"pieces\": 3}", level.GetComponent<Marker>()!.SeenInAwake);
    }

    [Theory]
    [InlineData("../secret")]
    [InlineData("levels/../../secret")]
    [InlineData("/etc/passwd")]
    [InlineData("")]
    public void PathsLeavingTheAssetsFolderAreRefusedWithAMessage(string path)
    {
        var errors = new List<string>();
        Debug.MessageLogged += (t, m) => { if (t == LogType.Error) errors.Add(m); };
        // With a .json loader in place, a null result cannot be put down to a missing loader.
        Resources.RegisterLoader(".json", (p, f) => new Prefab(p, () => new GameObject(p)));
        Assert.Null(Resources.Load(path));
        Assert.Null(Resources.LoadText(path));
        // Needed because Assert.All passes on an empty list.
        Assert.NotEmpty(errors);
        Assert.All(errors, e => Assert.StartsWith("Resources: ", e));
    }

    [Fact]
    public void AMissingPathAnswersNoneAndSaysSo()
    {
        var lines = new List<string>();
        Debug.MessageLogged += (_, m) => lines.Add(m);
        Assert.Null(Resources.Load("levels/lvl99"));
        Assert.Contains(lines, l => l.Contains("levels/lvl99"));
        // The same folder still answers for a path that exists, given without its extension.
        Assert.Equal("{\"pieces\": 3}", Resources.LoadText("levels/lvl1"));
    }

    public class Marker : Behaviour
    {
        public string Text = "";
        public string? SeenInAwake;
        protected override void Awake() => SeenInAwake = Text;
    }
}
