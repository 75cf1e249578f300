/*
 * Checks how the ball catalogue is read from JSON, how bad data is replaced or skipped, and how
 * the designs become models, icons and a working ball manager. Parse takes JSON text plus the
 * source name that its messages quote, while Load finds a stored catalogue; both return a list
 * that is never empty in the cases tried here. Faults are reported through the log and not thrown,
 * so the class listens to Debug.MessageLogged for the length of a test. The last tests look at the
 * painted pattern and at the parts attached to a ball.
 */
using Classic;
using Classic.Content;
using Rollout.Engine;
using Xunit;

namespace Rollout.Game.Tests.Balls;

public sealed class BallCatalogueTests : GameTest
{
    readonly List<string> messages = new();

    /// <summary>
    /// Subscribing here, before the test body, catches messages from the very first load. Dispose
    /// must remove the same method, or the handler would outlive its test.
    /// </summary>
    public BallCatalogueTests() => Debug.MessageLogged += Sink;

    void Sink(LogType t, string s) => messages.Add(s);

    public override void Dispose()
    {
        Debug.MessageLogged -= Sink;
        base.Dispose();
    }

    [Fact]
    public void The_shipped_catalogue_loads_every_ball_with_a_free_one_first_and_unique_names()
    {
        var designs = BallCatalogue.Load();

        // Skipped entries are reported by message, so an empty list shows that no shipped entry
        // was dropped.
        Assert.Empty(messages);
        Assert.True(designs.Count >= 12, $"{designs.Count} balls");
        Assert.True(designs.Count(d => d.Amount == -1) >= 2);
        // An amount of −1 marks a free ball. With one in front, a new player's default selection
        // is entry 0.
        Assert.Equal(-1, designs[0].Amount);
        // Names must differ because ownership is stored in the preferences under the ball's name;
        // two balls sharing one would be bought together.
        Assert.Equal(designs.Count, designs.Select(d => d.Name).Distinct(StringComparer.Ordinal).Count());
        Assert.All(designs.Where(d => d.Amount != -1), d => Assert.True(d.Amount > 0 && d.Ads > 0, d.Name));
        // Only pattern and part are compared, so two balls that differ just in colour fail here.
        Assert.True(designs.Select(d => (d.Look.Pattern, d.Look.Part)).Distinct().Count() == designs.Count, "every ball looks different");
    }

    [Theory]
    [InlineData("{ \"balls\": [ { \"name\": ")]
    [InlineData("[]")]
    [InlineData("{ \"balls\": 5 }")]
    [InlineData("{ \"balls\": [] }")]
    [InlineData("{ \"balls\": [ { \"name\": \"\", \"amount\": -1, \"ads\": 0 }, 7 ] }")]
    public void A_damaged_catalogue_falls_back_to_the_built_in_ball_with_a_message(string json)
    {
        // The cases are text cut short, a root that is no object, balls that is no list, an empty
        // list, and a list with no usable entry. The last shows that skipping every entry ends in
        // the same fallback as unreadable text.
        var designs = BallCatalogue.Parse(json, "catalogue.json");

        var only = Assert.Single(designs);
        Assert.Equal(BallCatalogue.BuiltIn, only);
        Assert.Contains(messages, m => m.Contains("catalogue.json") && m.Contains("built-in"));
    }

    [Fact]
    public void A_missing_catalogue_falls_back_to_the_built_in_ball()
    {
        var designs = BallCatalogue.Load("balls/no such file");

        Assert.Equal(new[] { BallCatalogue.BuiltIn }, designs);
        Assert.Contains(messages, m => m.Contains("no such file"));
    }

    /// <summary>
    /// A valid free entry placed before the bad one. Being free, it keeps the built-in ball from
    /// being added, so the result holds this ball alone.
    /// </summary>
    const string Good = "{ \"name\": \"Good\", \"amount\": -1, \"ads\": 0, \"look\": { \"base\": \"#102030\", \"pattern\": \"stars\", \"part\": \"Halo\" } }";

    [Theory]
    [InlineData("{ \"amount\": 5, \"ads\": 1 }", "\"name\"")]
    [InlineData("{ \"name\": \"Good\", \"amount\": 5, \"ads\": 1 }", "used twice")]
    [InlineData("{ \"name\": \"Coins\", \"amount\": 5, \"ads\": 1 }", "clashes")]
    [InlineData("{ \"name\": \"Cheap\", \"amount\": -5, \"ads\": 1 }", "below -1")]
    [InlineData("{ \"name\": \"Cheap\", \"amount\": 5.5, \"ads\": 1 }", "whole number")]
    [InlineData("{ \"name\": \"Cheap\", \"amount\": 5 }", "\"ads\"")]
    [InlineData("{ \"name\": \"Odd\", \"amount\": 5, \"ads\": 1, \"look\": { \"base\": \"pink\" } }", "colour")]
    [InlineData("{ \"name\": \"Odd\", \"amount\": 5, \"ads\": 1, \"look\": { \"pattern\": \"plaid\" } }", "plaid")]
    [InlineData("{ \"name\": \"Odd\", \"amount\": 5, \"ads\": 1, \"look\": { \"part\": \"wings\" } }", "wings")]
    [InlineData("{ \"name\": \"Odd\", \"amount\": 5, \"ads\": 1, \"look\": { \"gloss\": 3 } }", "gloss")]
    public void A_bad_entry_is_skipped_with_a_message_naming_the_problem(string entry, string problem)
    {
        // The doubled braces are literal ones in an interpolated string. Entries are numbered from
        // zero, so the bad one, second in the list, is reported as entry 1.
        var designs = BallCatalogue.Parse($"{{ \"balls\": [ {Good}, {entry} ] }}", "catalogue.json");

        var only = Assert.Single(designs);
        Assert.Equal("Good", only.Name);
        Assert.Equal(BallPattern.Stars, only.Look.Pattern);
        Assert.Equal(BallPartKind.Halo, only.Look.Part);
        Assert.Equal(Color.FromBytes(0x10, 0x20, 0x30), only.Look.Base);
        // Both texts must be in one message, so that the position and the problem are reported
        // together.
        Assert.Contains(messages, m => m.Contains("entry 1") && m.Contains(problem));
    }

    [Fact]
    public void A_catalogue_without_a_free_ball_gets_the_built_in_one_in_front()
    {
        var designs = BallCatalogue.Parse("{ \"balls\": [ { \"name\": \"Bubblegum\", \"amount\": 100, \"ads\": 1 } ] }", "catalogue.json");

        // The added ball gives way when its name is taken: it becomes "Bubblegum 2", and the paid
        // ball keeps the name that its ownership is stored under.
        Assert.Equal(new[] { "Bubblegum 2", "Bubblegum" }, designs.Select(d => d.Name));
        Assert.Equal(-1, designs[0].Amount);
    }

    [Fact]
    public void Build_parks_an_inactive_model_and_an_icon_for_every_ball_and_plays_the_selected_one()
    {
        var parent = new GameObject("Ball Parent").transform;
        var manager = BallCatalogue.Build(new GameObject("Balls"), parent);
        var designs = BallCatalogue.Load();

        Assert.Equal(designs.Select(d => d.Name), manager.AllBalls.Select(b => b.Name));
        foreach (var b in manager.AllBalls)
        {
            Assert.Same(parent, b.Model!.transform.parent);
            Assert.False(b.Model.activeSelf, b.Name);
            var body = b.Model.GetComponent<MeshFilter>()!.sharedMesh!;
            // Extents are half sizes, so the mesh is one unit across. Mesh bounds ignore the
            // object's own scale and position.
            Assert.Equal(0.5f, body.bounds.extents.x, 3);
            // Headless the icon is painted on the CPU: opaque in the middle, clear in the corner.
            var tex = b.Icon!.texture;
            Assert.Equal(1f, tex.GetPixel(tex.width / 2, tex.height / 2).a);
            Assert.Equal(0f, tex.GetPixel(0, 0).a);
        }
        // No selection has been stored, so the manager picks the first free ball, which is entry 0
        // of the shipped catalogue.
        Assert.Same(manager.AllBalls[0].Model, manager.SelectedBallObj);
        Assert.Same(manager.AllBalls[0].Model!.transform, manager.SelectedBallModel());
    }

    [Fact]
    public void Every_ball_shows_its_roll_about_either_horizontal_axis()
    {
        // Rolling about x sweeps the y-z circle past the camera, rolling about z the x-y circle: each must
        // change colour along the way, unless the ball carries a part that rolls with it.
        var rollingParts = new[] { BallPartKind.Spikes, BallPartKind.Studs, BallPartKind.Visor };
        foreach (var d in BallCatalogue.Load().Where(d => !rollingParts.Contains(d.Look.Part)))
        {
            foreach (bool aboutX in new[] { true, false })
            {
                var colours = new HashSet<Color>();
                // Samples the circle every 10 degrees. About x, i = 0 looks along +z and i = 9
                // along +y; about z, the same steps look along +x and +y.
                for (int i = 0; i < 36; i++)
                {
                    float a = i / 36f * MathF.PI * 2f;
                    var dir = aboutX ? new Vector3(0f, MathF.Sin(a), MathF.Cos(a)) : new Vector3(MathF.Cos(a), MathF.Sin(a), 0f);
                    colours.Add(BallPainter.Evaluate(d.Look, dir));
                }
                Assert.True(colours.Count >= 2, $"{d.Name} looks the same all round when rolling about {(aboutX ? "x" : "z")}");
            }
        }
    }

    [Fact]
    public void A_part_is_shown_and_hidden_through_ball_parts()
    {
        var look = BallLook.Default with { Part = BallPartKind.Ears };
        var model = BallModels.Create("Kit", look);
        var parts = model.GetComponent<BallParts>()!;
        Assert.NotNull(parts.BallPartGFX);

        parts.SetParts(false);
        Assert.False(parts.BallPartGFX!.activeSelf);
        parts.SetParts(true);
        // Checks the whole hierarchy, so the part must be switched on and its parent model active
        // too.
        Assert.True(parts.BallPartGFX.activeInHierarchy);
        Assert.Null(BallModels.Create("Plain", BallLook.Default).GetComponent<BallParts>());
    }

    [Fact]
    public void An_upright_part_keeps_only_the_ball_turn_about_the_vertical()
    {
        var model = BallModels.Create("Kit", BallLook.Default with { Part = BallPartKind.Ears });
        var part = model.GetComponent<BallParts>()!.BallPart!.transform;

        // This is a turn of 30 degrees about the vertical with a tilt of 70 degrees. The part must
        // drop the tilt and keep the 30, and it needs the frame below to correct itself.
        model.transform.rotation = Quaternion.Euler(70f, 30f, 0f);
        Frames(1);

        Assert.True(Vector3.Angle(part.up, Vector3.up) < 0.5f, $"part up {part.up}");
        Assert.True(Vector3.Angle(part.forward, Quaternion.Euler(0f, 30f, 0f) * Vector3.forward) < 0.5f, $"part forward {part.forward}");
    }
}
